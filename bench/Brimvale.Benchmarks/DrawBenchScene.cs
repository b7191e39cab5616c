namespace Brimvale.Benchmarks;

/// <summary>
/// What the drawing benchmark draws each frame, the same for our window and the bare MonoGame
/// program: 2,000 textured sprites from four textures and 200 Chinese labels on a 720 x 1280 screen.
/// </summary>
public static class DrawBenchScene
{
    public const int WIDTH = 720;
    public const int HEIGHT = 1280;
    public const int SPRITES = 2000;
    public const int LABELS = 200;
    public const int TEXTURES = 4;
    public const int TEXTURE_SIZE = 64;
    public const int SPRITE_SIZE = 48;
    public const int FONT_SIZE = 24;

    private static readonly string[] s_texts = ["金币 1250", "第12关 花园", "钓鱼大赛开始", "好友 38 人在线", "背包已满", "今日任务 3/5", "小狗饿了", "新的邮件"];

    /// <summary>Sprite centres (pixels, y down) and their texture; texture runs of 500 like sprites from a few atlases.</summary>
    public static IReadOnlyList<(float X, float Y, int Texture)> Sprites { get; } = MakeSprites();

    /// <summary>Label top-left corners (pixels, y down) and texts.</summary>
    public static IReadOnlyList<(float X, float Y, string Text)> Labels { get; } = MakeLabels();

    /// <summary>RGBA pixels of texture <paramref name="index"/>: a coloured disc with a soft edge on transparency.</summary>
    public static byte[] TexturePixels(int index)
    {
        (byte r, byte g, byte b) = index switch { 0 => ((byte)230, (byte)80, (byte)60), 1 => ((byte)70, (byte)170, (byte)90), 2 => ((byte)70, (byte)120, (byte)220), _ => ((byte)240, (byte)200, (byte)60) };
        var pixels = new byte[TEXTURE_SIZE * TEXTURE_SIZE * 4];
        for (int y = 0; y < TEXTURE_SIZE; y++)
        {
            for (int x = 0; x < TEXTURE_SIZE; x++)
            {
                float dx = x - TEXTURE_SIZE / 2f + 0.5f, dy = y - TEXTURE_SIZE / 2f + 0.5f;
                float alpha = Math.Clamp(TEXTURE_SIZE / 2f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * TEXTURE_SIZE + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }
        return pixels;
    }

    private static (float, float, int)[] MakeSprites()
    {
        var random = new Random(2024);
        return Enumerable.Range(0, SPRITES)
            .Select(i => (random.NextSingle() * WIDTH, random.NextSingle() * HEIGHT, i * TEXTURES / SPRITES))
            .ToArray();
    }

    private static (float, float, string)[] MakeLabels()
    {
        var random = new Random(7);
        return Enumerable.Range(0, LABELS)
            .Select(i => (random.NextSingle() * (WIDTH - 200), random.NextSingle() * (HEIGHT - 40), s_texts[i % s_texts.Length]))
            .ToArray();
    }
}
