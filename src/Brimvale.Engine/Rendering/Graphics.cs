namespace Brimvale.Engine;

/// <summary>Copies between textures through the graphics backend.</summary>
public static class Graphics
{
    private static IGraphicsBackend s_backend = new HeadlessGraphicsBackend();

    /// <summary>The backend in use; the desktop host puts its GPU backend here.</summary>
    public static IGraphicsBackend backend
    {
        get => s_backend;
        set => s_backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="target"/>.</summary>
    public static void Blit(Texture source, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        target.Create();
        s_backend.Blit(source, target);
        target.MarkChanged();
    }

    internal static void Reset()
    {
        s_backend = new HeadlessGraphicsBackend();
        RenderTexture.active = null;
    }
}
