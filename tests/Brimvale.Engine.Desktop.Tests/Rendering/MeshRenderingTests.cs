/*
 * Checks that a MeshRenderer's hand-built geometry reaches the screen with its texture, vertex
 * tint, position and sorting order. Quad makes a textured two-triangle mesh on a new object; the
 * tests place several, add sprites where sorting matters, and render once. Screen positions follow
 * from 10 pixels a unit: world (2, 1) is pixel (70, 40), because rows count downwards.
 */
using System.Numerics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

using EngineColor = Brimvale.Engine.Color;
using EngineTexture2D = Brimvale.Engine.Texture2D;

public sealed class MeshRenderingTests : RenderTest
{
    // A 100 x 100 screen over an orthographic camera of size 5: 10 pixels per world unit, origin in the middle.
    private const int SIZE = 100;

    /// <summary>A unit quad at the renderer's origin showing the left (red) or right (green) half of a two-pixel texture.</summary>
    private static MeshRenderer Quad(Vector3 position, bool rightHalf, Color32 tint, int order = 0)
    {
        var texture = new EngineTexture2D(2, 1);
        texture.pixelData[0] = new Color32(255, 0, 0, 255);
        texture.pixelData[1] = new Color32(0, 255, 0, 255);
        // Point filtering keeps the two texels from mixing, so a quad shows pure red or pure
        // green.
        texture.filterMode = FilterMode.Point;
        texture.Apply();
        var renderer = new GameObject("Mesh").AddComponent<MeshRenderer>();
        renderer.transform.position = position;
        renderer.sortingOrder = order;
        renderer.sharedMaterials.Add(new Material(Shader.Find("Sprites/Default")!) { mainTexture = texture });
        // Each half of the texture is one texel wide. The 0.1 inset below keeps the coordinates
        // off the shared edge: 0.1..0.4 for red, 0.6..0.9 for green.
        float u0 = rightHalf ? 0.5f : 0f, u1 = rightHalf ? 1f : 0.5f;
        Mesh mesh = renderer.mesh;
        int a = mesh.AddVertex(new Vector3(-0.5f, -0.5f, 0), new Vector2(u0 + 0.1f, 0.5f), tint);
        int b = mesh.AddVertex(new Vector3(0.5f, -0.5f, 0), new Vector2(u1 - 0.1f, 0.5f), tint);
        int c = mesh.AddVertex(new Vector3(0.5f, 0.5f, 0), new Vector2(u1 - 0.1f, 0.5f), tint);
        int d = mesh.AddVertex(new Vector3(-0.5f, 0.5f, 0), new Vector2(u0 + 0.1f, 0.5f), tint);
        // The two triangles share the diagonal from a to c and together fill the square.
        mesh.AddTriangle(a, b, c);
        mesh.AddTriangle(c, d, a);
        return renderer;
    }

    [Fact]
    public void A_mesh_is_drawn_textured_and_tinted_where_its_object_is()
    {
        OrthoCamera(EngineColor.black);
        Quad(new Vector3(2, 1, 0), rightHalf: true, new Color32(255, 255, 255, 255));
        Quad(new Vector3(-2, 1, 0), rightHalf: false, new Color32(255, 255, 255, 128));

        var pixels = Render(SIZE, SIZE);

        Assert.Equal(new Rectangle(65, 35, 10, 10), pixels.Bounds(c => c.G > 200 && c.R < 50));
        // Half transparent red over black.
        Assert.InRange(pixels[30, 40].R, 110, 145);
        // Green must stay low, which shows that this quad sampled the red texel and not its
        // neighbour.
        Assert.True(pixels[30, 40].G < 20);
    }

    [Fact]
    public void Meshes_sort_with_sprites_by_order()
    {
        OrthoCamera(EngineColor.black);
        // This mesh comes before the sprite in the scene but has the higher order, so red must win
        // at pixel 50. The second pair reverses the orders, 1 against 2, so blue wins at pixel 80.
        Quad(Vector3.Zero, rightHalf: false, new Color32(255, 255, 255, 255), order: 3);
        SpriteAt(EngineColor.blue, Vector3.Zero, order: 2);
        Quad(new Vector3(3, 0, 0), rightHalf: false, new Color32(255, 255, 255, 255), order: 1);
        SpriteAt(EngineColor.blue, new Vector3(3, 0, 0), order: 2);

        var pixels = Render(SIZE, SIZE);

        Assert.True(Near(pixels[50, 50], EngineColor.red));
        Assert.True(Near(pixels[80, 50], EngineColor.blue));
    }
}
