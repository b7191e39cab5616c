/*
 * Turns the scene's components into batches of quads and triangles on the graphics device. Render
 * first calls CollectScene, which fills one list per kind of component, then RenderCamera for each
 * base camera. RenderCamera sets the target and viewport, clears, and calls DrawWorld, which
 * filters the lists into m_drawables, sorts them and draws them inside one batch. RenderOnce,
 * handed to the backend as a callback, takes the same path for a single camera outside Render. The
 * lists, the vertex array and the tile fields are working state shared by these methods, so a
 * collect must come before drawing and two renders must not overlap.
 */
using Brimvale.Engine.Desktop.Fonts;
using Brimvale.Engine.Tilemaps;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Numerics = System.Numerics;

namespace Brimvale.Engine.Desktop.Rendering;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>
/// Draws the engine's scene. Base cameras draw in order of depth, each into its render texture or
/// the screen: clear, then sprites, meshes, tile maps, lines, particles and the canvases it shows,
/// sorted by sorting layer, order in layer and distance, then the overlay cameras of its stack on
/// top. Renderers in no rendering layer are left out. Screen-space overlay canvases come last, by
/// sorting order. Inside a canvas, graphics draw in hierarchy order.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice m_device;
    private readonly QuadBatcher m_batcher;
    private readonly CanvasDrawer m_canvasDrawer;
    private readonly GpuTextures m_textures;
    /// <summary>
    /// Rebuilt by DrawWorld for each camera, since the filter and the distances depend on the
    /// camera.
    /// </summary>
    private readonly List<Drawable> m_drawables = [];
    private readonly List<Canvas> m_overlayCanvases = [];
    private readonly List<Camera> m_cameras = [];
    private readonly List<SpriteRenderer> m_sprites = [];
    private readonly List<Renderer> m_shapes = [];
    private readonly ShapeDrawer m_shapeDrawer;
    private readonly List<MeshRenderer> m_meshes = [];
    /// <summary>
    /// Scratch space for DrawMesh. It only grows, so it may be longer than the mesh at hand and its
    /// length says nothing about the vertex count.
    /// </summary>
    private VertexPositionColorTexture[] m_meshVertices = [];
    private readonly List<Canvas> m_canvases = [];
    private readonly List<Light2D> m_lights = [];
    private readonly List<TilemapRenderer> m_tilemaps = [];
    /// <summary>
    /// DrawTile as a delegate, made once in the constructor so that walking a map allocates no new
    /// one.
    /// </summary>
    private readonly Action<Vector3Int, Tile, Engine.Color, Numerics.Matrix4x4> m_drawTile;
    /// <summary>
    /// This field and the next three carry the current map's values from DrawTilemap to DrawTile,
    /// whose parameters hold only what differs per cell. They are valid only during that walk.
    /// </summary>
    private Numerics.Matrix4x4 m_tilemapWorld;
    private Numerics.Vector3 m_tileHalf;
    private Engine.Color m_tilemapTint;
    private GridLayout? m_tileGrid;
    /// <summary>
    /// The pixels of the screen target that the frame is scaled into. Render sets it before any
    /// camera draws; cameras with a target texture ignore it.
    /// </summary>
    private Rectangle m_surface;
    /// <summary>
    /// True when m_surface is not the whole target. Cameras on the screen must then not use the
    /// device's clear, which would also paint the black border.
    /// </summary>
    private bool m_letterboxed;

    public SceneRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        m_device = device;
        m_batcher = new QuadBatcher(device);
        m_textures = new GpuTextures(device);
        // The batcher and textures must exist by now, as the backend shares them with this
        // renderer.
        Backend = new GpuGraphicsBackend(device, m_textures, m_batcher, RenderOnce);
        m_shapeDrawer = new ShapeDrawer(m_batcher, m_textures);
        m_canvasDrawer = new CanvasDrawer(m_batcher, m_textures, fonts);
        m_drawTile = DrawTile;
    }

    /// <summary>The render-texture backend to install as <see cref="Graphics.backend"/>.</summary>
    public GpuGraphicsBackend Backend { get; }

    /// <summary>
    /// Draws one frame of the screen's size into <paramref name="screen"/> (null: the back buffer),
    /// scaled into <paramref name="area"/> of it (none: all of it); the rest of the surface is black.
    /// </summary>
    public void Render(RenderTarget2D? screen, int screenWidth, int screenHeight, Rectangle? area = null)
    {
        int fullWidth = screen?.Width ?? m_device.PresentationParameters.BackBufferWidth;
        int fullHeight = screen?.Height ?? m_device.PresentationParameters.BackBufferHeight;
        Rectangle surface = area ?? new Rectangle(0, 0, fullWidth, fullHeight);
        m_surface = surface;
        // With a 1920 by 1080 target, an area of (656, 0, 608, 1080) leaves borders at both sides
        // and sets this to true.
        m_letterboxed = surface != new Rectangle(0, 0, fullWidth, fullHeight);
        int surfaceWidth = surface.Width, surfaceHeight = surface.Height;
        CollectScene();
        // Overlay cameras are left out here and draw only through the stack of a base camera.
        // Equal depths keep scene order through the index, and ToArray detaches the result from
        // m_cameras.
        var baseCameras = m_cameras.Where(c => c.renderType == CameraRenderType.Base)
            .Select((camera, index) => (camera, index))
            .OrderBy(c => c.camera.depth).ThenBy(c => c.index)
            .Select(c => c.camera)
            .ToArray();
        // What no camera covers stays black, as on a phone; a full-screen camera clears it anyway.
        if (m_letterboxed || !baseCameras.Any(c => !c.targetTexture && c.rect == new Rect(0, 0, 1, 1) && c.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox))
        {
            // Clears the whole target, borders included, so it has to happen before the first
            // camera draws.
            m_device.SetRenderTarget(screen);
            m_device.Clear(Color.Black);
        }
        foreach (Camera camera in baseCameras)
        {
            RenderCamera(camera, screen, surfaceWidth, surfaceHeight);
        }

        // The last camera may have left its own texture bound, so the screen is bound again. The
        // viewport comes after it because setting a render target resets the viewport to the full
        // target.
        m_device.SetRenderTarget(screen);
        m_device.Viewport = new Viewport(surface.X, surface.Y, surfaceWidth, surfaceHeight);
        m_overlayCanvases.Clear();
        // Nested canvases are filtered out, so only roots start a draw here.
        m_overlayCanvases.AddRange(m_canvases.Where(c => c.isRootCanvas && IsOverlay(c)));
        if (m_overlayCanvases.Count > 0)
        {
            // Stable by sorting order: canvases with the same order keep scene order.
            var ordered = m_overlayCanvases.Select((canvas, index) => (canvas, index)).OrderBy(c => c.canvas.sortingOrder).ThenBy(c => c.index);
            // The projection spans the screen's size while the viewport spans the surface's, and
            // this is what scales the canvases: a 1080 wide screen on a 540 wide surface draws at
            // half size. Y grows upwards from the bottom edge.
            m_batcher.Begin(Matrix.CreateOrthographicOffCenter(0, screenWidth, 0, screenHeight, -10000, 10000));
            foreach (var (canvas, _) in ordered)
            {
                m_canvasDrawer.Draw(canvas);
            }
            m_batcher.End();
        }
        // Comes after the last draw of the frame. RenderOnce does not call it, so drawing a single
        // camera does not count as a frame.
        m_textures.EndFrame();
    }

    /// <summary>
    /// The screen and surface sizes matter only for a camera without a target texture; otherwise
    /// the texture's own size is used, which is why RenderOnce can pass null and zeros.
    /// </summary>
    private void RenderCamera(Camera camera, RenderTarget2D? screen, int surfaceWidth, int surfaceHeight)
    {
        RenderTexture? target = camera.targetTexture;
        m_device.SetRenderTarget(target ? m_textures.Target(target!) : screen);
        int targetWidth = target ? target!.width : surfaceWidth, targetHeight = target ? target!.height : surfaceHeight;
        bool onScreen = !target;
        // Must come before Clear, whose quad fills the current viewport. The surface's offset
        // applies only on the screen, as a texture is drawn from its own corner.
        SetViewport(camera.rect, targetWidth, targetHeight, onScreen ? m_surface.Location : Point.Zero);
        Clear(camera, onScreen && m_letterboxed);
        DrawWorld(camera);
        // Stacked cameras draw in list order with the base camera's target and viewport and
        // without a clear, so they land on top of what is there. Entries that are missing,
        // inactive or not of the overlay type are passed over.
        foreach (Camera overlay in camera.cameraStack)
        {
            if (overlay && overlay.isActiveAndEnabled && overlay.renderType == CameraRenderType.Overlay)
            {
                DrawWorld(overlay);
            }
        }
        target?.MarkChanged();
    }

    // A camera asked to draw outside the frame (Camera.Render) sees the scene as it is now.
    private void RenderOnce(Camera camera)
    {
        // Without a target texture there is nothing to draw into outside a frame, so the call does
        // nothing.
        if (!camera.targetTexture)
        {
            return;
        }
        CollectScene();
        RenderCamera(camera, null, 0, 0);
    }

    /// <summary>
    /// Disposes what the constructor created, users before the batcher and textures they draw with.
    /// The device and the fonts were passed in and are not disposed here.
    /// </summary>
    public void Dispose()
    {
        m_canvasDrawer.Dispose();
        m_batcher.Dispose();
        m_textures.Dispose();
    }

    /// <summary>One walk over the scene for everything that draws, in hierarchy order.</summary>
    private void CollectScene()
    {
        // The lists are emptied but keep their capacity, so later frames seldom allocate for them.
        m_cameras.Clear();
        m_sprites.Clear();
        m_shapes.Clear();
        m_meshes.Clear();
        m_canvases.Clear();
        m_lights.Clear();
        m_tilemaps.Clear();
        foreach (Behaviour behaviour in EngineObject.FindObjectsOfType<Behaviour>())
        {
            // The first matching case takes the behaviour, so it lands in at most one list, and
            // other types are ignored. The order of the walk is kept in each list and later
            // settles ties in drawing.
            switch (behaviour)
            {
                case SpriteRenderer sprite:
                    m_sprites.Add(sprite);
                    break;
                case LineRenderer or ParticleSystemRenderer:
                    m_shapes.Add((Renderer)behaviour);
                    break;
                case MeshRenderer mesh:
                    m_meshes.Add(mesh);
                    break;
                case Camera camera:
                    m_cameras.Add(camera);
                    break;
                case Canvas canvas:
                    m_canvases.Add(canvas);
                    break;
                case Light2D light:
                    m_lights.Add(light);
                    break;
                case TilemapRenderer tilemap:
                    m_tilemaps.Add(tilemap);
                    break;
            }
        }
    }

    /// <summary>
    /// A camera canvas with no camera counts as an overlay. DrawWorld would never show it, because
    /// there its worldCamera has to equal the camera being drawn.
    /// </summary>
    private static bool IsOverlay(Canvas canvas) =>
        canvas.renderMode == RenderMode.ScreenSpaceOverlay || (canvas.renderMode == RenderMode.ScreenSpaceCamera && !canvas.worldCamera);

    /// <summary>
    /// Rounds the edges rather than the sizes, so neighbouring cameras meet without a gap or
    /// overlap: on a width of 101, the halves 0 to 0.5 and 0.5 to 1 share the edge at pixel 50. The
    /// upper half of an 800 high target has y 400 and top 800, giving a device Y of 0 and a height
    /// of 400. An empty rect still gets one pixel.
    /// </summary>
    private void SetViewport(Rect rect, int width, int height, Point origin)
    {
        // The engine's viewport origin is the lower left; the device's the upper left.
        int x = (int)MathF.Round(Math.Clamp(rect.x, 0f, 1f) * width);
        int y = (int)MathF.Round(Math.Clamp(rect.y, 0f, 1f) * height);
        int right = (int)MathF.Round(Math.Clamp(rect.xMax, 0f, 1f) * width);
        int top = (int)MathF.Round(Math.Clamp(rect.yMax, 0f, 1f) * height);
        m_device.Viewport = new Viewport(origin.X + x, origin.Y + height - top, Math.Max(1, right - x), Math.Max(1, top - y));
    }

    private void Clear(Camera camera, bool inLetterbox)
    {
        // With other flags the earlier content stays, so this camera draws over it. A skybox is
        // cleared to the background colour just like a solid colour.
        if (camera.clearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox))
        {
            return;
        }
        var c = camera.backgroundColor;
        var clear = new Color(c.r, c.g, c.b, c.a);
        if (camera.rect == new Rect(0, 0, 1, 1) && !inLetterbox)
        {
            m_device.Clear(clear);
            return;
        }
        // The device clears the whole target; a camera with a smaller viewport (or on a letterboxed
        // screen) paints only its own area.
        m_batcher.Begin(Matrix.CreateOrthographicOffCenter(0, 1, 0, 1, -1, 1), BlendState.Opaque);
        // The projection runs from 0 to 1 on both axes, so this unit quad covers exactly the
        // viewport. Opaque blending makes the colour replace what is there, even when its alpha is
        // below 1.
        m_batcher.DrawQuad(m_textures.White, new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0), Vector2.Zero, Vector2.One, clear);
        m_batcher.End();
    }

    /// <summary>
    /// Gathers what this camera shows, puts it in order and draws it in one batch. It relies on the
    /// lists of the last CollectScene and on the target and viewport RenderCamera has set.
    /// </summary>
    private void DrawWorld(Camera camera)
    {
        Numerics.Matrix4x4 view = camera.worldToCameraMatrix;
        m_drawables.Clear();
        foreach (SpriteRenderer sprite in m_sprites)
        {
            // DrawSprite and DrawSpriteQuad use the sprite and its texture without checking, so
            // both are required here.
            if (sprite.sprite && sprite.sprite!.texture && sprite.renderingLayerMask != 0 && Visible(camera, sprite.gameObject.layer))
            {
                // The position's z in view space serves as the distance. CompareTo draws larger
                // values first, so z is taken to grow away from the camera.
                float distance = Numerics.Vector3.Transform(sprite.transform.position, view).Z;
                // The count before adding serves as a running index. On a full tie, sprites
                // therefore come before meshes, then tile maps, shapes and canvases, each in scene
                // order.
                m_drawables.Add(new Drawable(sprite, null, null, null, SortingLayer.GetLayerValueFromID(sprite.sortingLayerID), sprite.sortingOrder, distance, m_drawables.Count));
            }
        }
        foreach (MeshRenderer mesh in m_meshes)
        {
            // DrawMesh picks a material by index and needs at least one, so a mesh without
            // materials must be dropped here.
            if (mesh.mesh.vertexCount > 0 && mesh.sharedMaterials.Count > 0 && mesh.renderingLayerMask != 0 && Visible(camera, mesh.gameObject.layer))
            {
                float distance = Numerics.Vector3.Transform(mesh.transform.position, view).Z;
                m_drawables.Add(new Drawable(null, mesh, null, null, SortingLayer.GetLayerValueFromID(mesh.sortingLayerID), mesh.sortingOrder, distance, m_drawables.Count));
            }
        }
        foreach (TilemapRenderer tilemap in m_tilemaps)
        {
            // DrawTilemap uses layoutGrid without a null check and depends on this condition.
            if (tilemap.renderingLayerMask != 0 && Visible(camera, tilemap.gameObject.layer) && tilemap.tilemap.layoutGrid is not null)
            {
                float distance = Numerics.Vector3.Transform(tilemap.transform.position, view).Z;
                m_drawables.Add(new Drawable(null, null, null, tilemap, SortingLayer.GetLayerValueFromID(tilemap.sortingLayerID), tilemap.sortingOrder, distance, m_drawables.Count));
            }
        }
        foreach (Renderer shape in m_shapes)
        {
            if (shape.renderingLayerMask != 0 && Visible(camera, shape.gameObject.layer))
            {
                float distance = Numerics.Vector3.Transform(shape.transform.position, view).Z;
                m_drawables.Add(new Drawable(null, null, null, null, SortingLayer.GetLayerValueFromID(shape.sortingLayerID), shape.sortingOrder, distance, m_drawables.Count, shape));
            }
        }
        foreach (Canvas canvas in m_canvases)
        {
            // A canvas tied to a camera shows only in that camera, whatever its culling mask; a
            // world canvas follows the mask. Overlay canvases give false, since Render draws them
            // after the cameras.
            bool shows = canvas.isRootCanvas && canvas.renderMode switch
            {
                RenderMode.ScreenSpaceCamera => canvas.worldCamera == camera,
                RenderMode.WorldSpace => Visible(camera, canvas.gameObject.layer),
                _ => false,
            };
            if (shows)
            {
                // A camera canvas is sorted by its set plane distance, not by where its transform
                // is.
                float distance = canvas.renderMode == RenderMode.ScreenSpaceCamera
                    ? canvas.planeDistance
                    : Numerics.Vector3.Transform(canvas.transform.position, view).Z;
                m_drawables.Add(new Drawable(null, null, canvas, null, SortingLayer.GetLayerValueFromID(canvas.sortingLayerID), canvas.sortingOrder, distance, m_drawables.Count));
            }
        }
        if (m_drawables.Count == 0)
        {
            return;
        }
        // A single pass spares the sort when the list is already in order. List.Sort is not
        // stable, but the index in each entry makes the result definite.
        if (!InOrder(m_drawables))
        {
            m_drawables.Sort();
        }
        // Points are row vectors here, so the view comes first and the projection second.
        m_batcher.Begin(ToXna(view * camera.projectionMatrix));
        foreach (Drawable drawable in m_drawables)
        {
            // Each entry has exactly one of these fields set, and a canvas is what remains when
            // the other four are null. A new kind of drawable needs its own branch before the last
            // one.
            if (drawable.Sprite is { } sprite)
            {
                DrawSprite(sprite);
            }
            else if (drawable.Shape is { } shape)
            {
                m_shapeDrawer.Draw(shape);
            }
            else if (drawable.Mesh is { } mesh)
            {
                DrawMesh(mesh);
            }
            else if (drawable.Tilemap is { } tilemap)
            {
                DrawTilemap(camera, tilemap);
            }
            else
            {
                m_canvasDrawer.Draw(drawable.Canvas!);
            }
        }
        m_batcher.End();
    }

    private static bool InOrder(List<Drawable> drawables)
    {
        for (int i = 1; i < drawables.Count; i++)
        {
            if (drawables[i - 1].CompareTo(drawables[i]) > 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Layer 5 tests bit 32 of the mask. C# uses only the low five bits of the shift count, so
    /// layers must lie in 0 to 31.
    /// </summary>
    private static bool Visible(Camera camera, int layer) => (camera.cullingMask & (1 << layer)) != 0;

    private void DrawSprite(SpriteRenderer renderer) =>
        DrawSpriteQuad(renderer.sprite!, renderer.transform.localToWorldMatrix, renderer.color * LightTint(renderer.sortingLayerID), renderer.flipX, renderer.flipY);

    // Only the cells the camera can see are walked (all of them for a turned or perspective camera).
    private void DrawTilemap(Camera camera, TilemapRenderer renderer)
    {
        Tilemap tilemap = renderer.tilemap;
        GridLayout grid = tilemap.layoutGrid!;
        // These fields must be set before ForEachTileIn, which calls DrawTile for the cells. The
        // light tint is looked up once per map instead of once per tile.
        m_tileGrid = grid;
        m_tilemapWorld = tilemap.transform.localToWorldMatrix;
        m_tileHalf = grid.cellSize * 0.5f;
        m_tilemapTint = tilemap.color * LightTint(renderer.sortingLayerID);
        BoundsInt area = tilemap.cellBounds;
        // Narrowing the area works only if the view is a rectangle lined up with the grid's axes.
        // The comparison is exact, so the slightest turn of camera or grid falls back to the map's
        // full cell bounds.
        if (camera.orthographic && camera.transform.rotation == Numerics.Quaternion.Identity && grid.transform.rotation == Numerics.Quaternion.Identity)
        {
            // The orthographic size is half the view's height: size 5 with aspect 2 gives a view
            // 20 wide and 10 high.
            float halfHeight = camera.orthographicSize, halfWidth = halfHeight * camera.aspect;
            Numerics.Vector3 centre = camera.transform.position;
            // With low.x at -10 and high.x at 10, the area below starts at -11 and is 23 cells
            // wide: 21 from low to high inclusive and one more at each end.
            Vector3Int low = grid.WorldToCell(centre - new Numerics.Vector3(halfWidth, halfHeight, 0f));
            Vector3Int high = grid.WorldToCell(centre + new Numerics.Vector3(halfWidth, halfHeight, 0f));
            // One cell more on every side, for tiles that reach beyond their cell.
            area = new BoundsInt(new Vector3Int(low.x - 1, low.y - 1, 0), new Vector3Int(high.x - low.x + 3, high.y - low.y + 3, 1));
        }
        tilemap.ForEachTileIn(area, m_drawTile);
    }

    private void DrawTile(Vector3Int cell, Tile tile, Engine.Color color, Numerics.Matrix4x4 matrix)
    {
        if (tile.sprite is not { } sprite || !sprite.texture)
        {
            return;
        }
        // Sprites are placed around the middle of the cell: for a local position of (3, 2) and
        // cells of size 1 it is (3.5, 2.5).
        Numerics.Vector3 centre = m_tileGrid!.CellToLocal(cell) + m_tileHalf;
        Numerics.Matrix4x4 world;
        // Both branches give the same result for an identity matrix; the first spares two matrix
        // products per tile.
        if (matrix.IsIdentity)
        {
            // Most cells keep their tile as it is: only the map's matrix moved to the cell centre.
            world = m_tilemapWorld;
            world.Translation = Numerics.Vector3.Transform(centre, m_tilemapWorld);
        }
        else
        {
            // Read from left to right: the tile's own matrix turns or scales it around its pivot,
            // then it moves to the cell, then the map's transform applies.
            world = matrix * Numerics.Matrix4x4.CreateTranslation(centre) * m_tilemapWorld;
        }
        DrawSpriteQuad(sprite, world, m_tilemapTint * color, flipX: false, flipY: false);
    }

    private void DrawSpriteQuad(Sprite sprite, Numerics.Matrix4x4 world, Engine.Color color, bool flipX, bool flipY)
    {
        // flipV tells that v has to be mirrored when sampling this texture, which is done below by
        // using 1 - v.
        var (texture, flipV) = m_textures.Get(sprite.texture);
        // The sampler stays set on the batcher from one draw to the next, so it is set for each
        // sprite before its quad.
        m_batcher.Sampler = Samplers.For(sprite.texture);
        Rect rect = sprite.rect;
        float ppu = sprite.pixelsPerUnit;
        // The pivot is in pixels from the rect's lower left corner and becomes the local origin. A
        // width of 64 with pivot 16 at 32 pixels per unit runs from -0.5 to 1.5.
        float left = -sprite.pivot.X / ppu, right = (rect.width - sprite.pivot.X) / ppu;
        float bottom = -sprite.pivot.Y / ppu, top = (rect.height - sprite.pivot.Y) / ppu;
        // The edges are negated but not swapped, so -0.5 and 1.5 become 0.5 and -1.5. The left
        // side of the picture now lies to the right, mirrored around the pivot instead of the
        // sprite's middle.
        if (flipX)
        {
            (left, right) = (-left, -right);
        }
        if (flipY)
        {
            (bottom, top) = (-bottom, -top);
        }
        var (uvMin, uvMax) = sprite.uvRect;
        // The top edge takes the larger v. With flipV, a range of 0.5 to 0.75 becomes 0.25 at the
        // top and 0.5 at the bottom.
        float vTop = flipV ? 1f - uvMax.Y : uvMax.Y, vBottom = flipV ? 1f - uvMin.Y : uvMin.Y;
        m_batcher.DrawQuad(texture,
            Corner(left, top, world), Corner(right, top, world), Corner(left, bottom, world), Corner(right, bottom, world),
            new Vector2(uvMin.X, vTop), new Vector2(uvMax.X, vBottom), Premultiplied(color));
    }

    // Sprites on a layer a global light reaches take its colour; the first such light in scene order wins.
    private Engine.Color LightTint(int sortingLayerId)
    {
        foreach (Light2D light in m_lights)
        {
            if (light.Reaches(sortingLayerId))
            {
                return light.tint;
            }
        }
        // White leaves the product unchanged, so a layer that no light reaches shows its own
        // colours.
        return Engine.Color.white;
    }

    /// <summary>
    /// Vertices are moved to world space on the CPU, because the batch has one view and projection
    /// matrix for everything in it.
    /// </summary>
    private void DrawMesh(MeshRenderer renderer)
    {
        Mesh mesh = renderer.mesh;
        // Grows to at least double: from 100, a mesh of 120 vertices gives 200 and one of 500
        // gives 500.
        if (m_meshVertices.Length < mesh.vertexCount)
        {
            m_meshVertices = new VertexPositionColorTexture[Math.Max(mesh.vertexCount, m_meshVertices.Length * 2)];
        }
        Numerics.Matrix4x4 world = renderer.transform.localToWorldMatrix;
        var (positions, uvs, colors) = mesh.GetVertexArrays();
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            Numerics.Vector3 p = Numerics.Vector3.Transform(positions[i], world);
            // The bytes are multiplied as ints, so nothing overflows, and the division rounds
            // down: red 200 at alpha 128 becomes 100.
            Color32 c = colors[i];
            // Premultiplied, as the blend state expects.
            var color = new Color((byte)(c.r * c.a / 255), (byte)(c.g * c.a / 255), (byte)(c.b * c.a / 255), c.a);
            m_meshVertices[i] = new VertexPositionColorTexture(new Vector3(p.X, p.Y, p.Z), color, new Vector2(uvs[i].X, uvs[i].Y));
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            // Submeshes beyond the last material reuse it: three submeshes with two materials take
            // 0, 1 and 1.
            Material material = renderer.sharedMaterials[Math.Min(s, renderer.sharedMaterials.Count - 1)];
            var (texture, flipV) = m_textures.Get(material.mainTexture);
            var (indices, start, count) = mesh.GetIndexRange(s);
            if (count == 0)
            {
                continue;
            }
            // A material may have no texture, and then there is nothing to take sampler settings
            // from.
            m_batcher.Sampler = material.mainTexture is { } t ? Samplers.For(t) : SamplerState.LinearClamp;
            // All submeshes share one vertex array while their textures may differ in flipV, so
            // the flag is passed along instead of being worked into the coordinates. The vertex
            // count is passed because the array can be longer.
            m_batcher.DrawTriangles(texture, m_meshVertices, mesh.vertexCount, indices, start, count, flipV);
        }
    }

    private static Vector3 Corner(float x, float y, Numerics.Matrix4x4 world)
    {
        Numerics.Vector3 p = Numerics.Vector3.Transform(new Numerics.Vector3(x, y, 0f), world);
        return new Vector3(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Clamps before multiplying, so values above 1 do not brighten the result: (1, 0.5, 0) at
    /// alpha 0.5 becomes (0.5, 0.25, 0). ShapeDrawer uses it too, so that lines and particles blend
    /// like sprites.
    /// </summary>
    internal static Color Premultiplied(Engine.Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new Color(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    /// <summary>
    /// Both matrix types use row vectors and name their cells alike, so the values are copied
    /// without transposing.
    /// </summary>
    internal static Matrix ToXna(Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>A sprite, a mesh, a canvas, a tile map, a line or particles to draw, in the order the camera draws them.</summary>
    private readonly record struct Drawable(SpriteRenderer? Sprite, MeshRenderer? Mesh, Canvas? Canvas, TilemapRenderer? Tilemap, int Layer, int Order, float Distance, int Index, Renderer? Shape = null) : IComparable<Drawable>
    {
        /// <summary>
        /// Layer decides first, then order, and distance only between equals: order 1 at distance 9
        /// still draws after order 0 at distance 2.
        /// </summary>
        public int CompareTo(Drawable other)
        {
            int c = Layer.CompareTo(other.Layer);
            if (c == 0) c = Order.CompareTo(other.Order);
            // Farther first, so nearer things cover them.
            if (c == 0) c = other.Distance.CompareTo(Distance);
            // Indexes are unique within a list, so two different entries never compare as equal.
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}
