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

    /// <summary>Copies every pixel of one render texture into another of the same size.</summary>
    public static void CopyTexture(RenderTexture source, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (source.width != target.width || source.height != target.height)
        {
            throw new ArgumentException($"A copy needs textures of one size: {source.width} x {source.height} into {target.width} x {target.height}.", nameof(target));
        }
        Blit(source, target);
    }

    internal static void Reset()
    {
        s_backend = new HeadlessGraphicsBackend();
        RenderTexture.active = null;
    }
}
