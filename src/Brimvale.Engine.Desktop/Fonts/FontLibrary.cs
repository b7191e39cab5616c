namespace Brimvale.Engine.Desktop.Fonts;

/// <summary>
/// The font faces labels use: a label's own font file when it names one, otherwise the default
/// (CJK) face. A font file that cannot be read is reported once and the default face drawn instead.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private readonly Dictionary<string, FontFace?> m_byPath = new(StringComparer.Ordinal);

    public FontLibrary(FontFace defaultFace) => Default = defaultFace;

    public FontFace Default { get; }

    public FontFace For(Font? font)
    {
        if (font is null || font.fontPath is not { } path)
        {
            return Default;
        }
        if (!m_byPath.TryGetValue(path, out FontFace? face))
        {
            try
            {
                face = FontFace.Load(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Debug.LogError($"Font '{font.name}' could not be loaded from {path}: {e.Message}. Labels use {Default.Name} instead.");
            }
            m_byPath[path] = face;
        }
        return face ?? Default;
    }

    public void Dispose()
    {
        foreach (FontFace? face in m_byPath.Values)
        {
            face?.Dispose();
        }
        Default.Dispose();
    }
}
