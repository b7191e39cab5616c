namespace Brimvale.Benchmarks;

/// <summary>
/// The tile-map benchmark's map: 200 x 200 one-unit cells of four textures, seen by a 720 x 1280 camera
/// centred on the map at an orthographic size of 10 or 40 (the map's zoom limits).
/// </summary>
public static class TilemapBenchScene
{
    public const int CELLS = 200;
    public const int WIDTH = DrawBenchScene.WIDTH;
    public const int HEIGHT = DrawBenchScene.HEIGHT;

    /// <summary>The texture of a cell: patches of ground, as a garden has.</summary>
    public static int TextureOf(int x, int y) => (x / 7 + y / 5) % DrawBenchScene.TEXTURES;

    /// <summary>The cells a camera of this orthographic size sees (one more on every side, as the window walks).</summary>
    public static (int XMin, int YMin, int XMax, int YMax) Visible(float orthographicSize)
    {
        float halfHeight = orthographicSize, halfWidth = halfHeight * WIDTH / HEIGHT;
        float centre = CELLS / 2f;
        int xMin = Math.Max(0, (int)MathF.Floor(centre - halfWidth) - 1), xMax = Math.Min(CELLS, (int)MathF.Floor(centre + halfWidth) + 2);
        int yMin = Math.Max(0, (int)MathF.Floor(centre - halfHeight) - 1), yMax = Math.Min(CELLS, (int)MathF.Floor(centre + halfHeight) + 2);
        return (xMin, yMin, xMax, yMax);
    }
}
