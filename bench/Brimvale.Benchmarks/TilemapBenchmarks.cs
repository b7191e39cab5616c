/*
 * Sets up the two sides of the tile map comparison and leaves the timed frames to the base class.
 * Each setup method is bound to one benchmark, so a process starts either the bare game or the
 * engine window. BuildScene is handed to the window and creates the camera, the tiles and the
 * filled map.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Engine.Tilemaps;

namespace Brimvale.Benchmarks;

/// <summary>
/// Frames of a 200 x 200 tile map at the map's zoom limits: our window against a bare MonoGame program
/// drawing the visible cells with SpriteBatch.
/// </summary>
public class TilemapBenchmarks : WindowBenchmarks
{
    [Params(10f, 40f)]
    public float OrthographicSize { get; set; }

    [GlobalSetup(Target = nameof(BareMonoGame))]
    public void StartBare() => StartBare(new TilemapBaselineGame(OrthographicSize));

    [GlobalSetup(Target = nameof(OurWindow))]
    public void StartOurs() => StartWindow(TilemapBenchScene.WIDTH, TilemapBenchScene.HEIGHT, BuildScene);

    private void BuildScene()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = OrthographicSize;
        camera.backgroundColor = Color.black;
        // The camera looks at (100, 100), the centre of the map, as the bare program's offsets
        // assume.
        camera.transform.position = new Vector3(TilemapBenchScene.CELLS / 2f, TilemapBenchScene.CELLS / 2f, -10f);

        var tiles = new Tile[DrawBenchScene.TEXTURES];
        for (int i = 0; i < tiles.Length; i++)
        {
            var texture = new Engine.Texture2D(DrawBenchScene.TEXTURE_SIZE, DrawBenchScene.TEXTURE_SIZE);
            byte[] rgba = DrawBenchScene.TexturePixels(i);
            var pixels = texture.pixelData;
            for (int p = 0; p < pixels.Length; p++)
            {
                // Four bytes make one pixel: pixel 5 reads bytes 20 to 23.
                pixels[p] = new Color32(rgba[p * 4], rgba[p * 4 + 1], rgba[p * 4 + 2], rgba[p * 4 + 3]);
            }
            texture.Apply();
            // Pixels per unit equals the texture size, so each sprite is one unit wide and fills
            // one cell.
            tiles[i] = new Tile { sprite = Sprite.Create(texture, new Rect(0, 0, DrawBenchScene.TEXTURE_SIZE, DrawBenchScene.TEXTURE_SIZE), new Vector2(0.5f, 0.5f), DrawBenchScene.TEXTURE_SIZE) };
        }
        var grid = new GameObject("Grid").AddComponent<Grid>();
        var ground = new GameObject("Ground");
        ground.transform.SetParent(grid.transform);
        Tilemap tilemap = ground.AddComponent<Tilemap>();
        ground.AddComponent<TilemapRenderer>();
        // All 40,000 cells are set, not just the visible ones, so finding the visible part is left
        // to the engine and counts in its frame time.
        for (int y = 0; y < TilemapBenchScene.CELLS; y++)
        {
            for (int x = 0; x < TilemapBenchScene.CELLS; x++)
            {
                tilemap.SetTile(new Vector3Int(x, y), tiles[TilemapBenchScene.TextureOf(x, y)]);
            }
        }
    }
}
