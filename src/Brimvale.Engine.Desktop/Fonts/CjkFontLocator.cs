namespace Brimvale.Engine.Desktop.Fonts;

/// <summary>
/// Finds a font with Chinese glyphs: the package's own, else Debian's WenQuanYi Micro Hei, then any
/// Noto CJK face found under the usual font folders.
/// </summary>
public static class CjkFontLocator
{
    public const string WQY_MICROHEI = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static readonly string[] s_fileNamePatterns = ["wqy-microhei*", "NotoSansCJK*", "NotoSerifCJK*"];
    private static readonly string[] s_fontExtensions = [".ttf", ".ttc", ".otf"];

    public static IReadOnlyList<string> SearchFolders { get; } =
    [
        "/usr/share/fonts",
        "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
    ];

    /// <summary>The font a package carries beside the executable: preferred, so that the package looks the same on every machine.</summary>
    public static string BundledFont => Path.Combine(AppContext.BaseDirectory, "fonts", "wqy-microhei.ttc");

    /// <summary>The path of the first CJK font found; an error naming the packages to install when there is none.</summary>
    public static string Find() => Find(File.Exists(BundledFont) ? BundledFont : WQY_MICROHEI, SearchFolders);

    internal static string Find(string preferredFile, IReadOnlyList<string> folders)
    {
        if (File.Exists(preferredFile))
        {
            return preferredFile;
        }
        foreach (string pattern in s_fileNamePatterns)
        {
            foreach (string folder in folders.Where(Directory.Exists))
            {
                string? found = Directory.EnumerateFiles(folder, pattern, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive })
                    .Where(path => s_fontExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase))
                    // Regular weight first; the rest in a stable order.
                    .OrderBy(path => !Path.GetFileName(path).Contains("Regular", StringComparison.OrdinalIgnoreCase))
                    .ThenBy(path => path, StringComparer.Ordinal)
                    .FirstOrDefault();
                if (found != null)
                {
                    return found;
                }
            }
        }
        throw new FileNotFoundException(
            $"No font with Chinese glyphs found (looked for {preferredFile} and Noto CJK fonts under {string.Join(", ", folders)}). " +
            "Install the Debian package fonts-wqy-microhei or fonts-noto-cjk.");
    }
}
