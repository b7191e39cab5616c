/*
 * Checks the order in which CjkFontLocator.Find decides: the preferred path, then a search of the
 * given folders, then an exception. Touch fills a temporary folder with empty files, so the choice
 * can rest only on names and places, not on font data.
 */
using Brimvale.Engine.Desktop.Fonts;

namespace Brimvale.Engine.Desktop.Tests.Fonts;

public sealed class CjkFontLocatorTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("cjkfonts").FullName;

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public void The_preferred_font_wins_when_present()
    {
        string preferred = Touch("wqy/wqy-microhei.ttc");
        Touch("noto/NotoSansCJK-Regular.ttc");

        Assert.Equal(preferred, CjkFontLocator.Find(preferred, [m_root]));
    }

    [Fact]
    public void Without_it_the_search_takes_a_regular_Noto_CJK_face()
    {
        // The bold face and the .txt file are decoys: one has the wrong weight, the other the
        // wrong extension.
        Touch("opentype/noto/NotoSansCJK-Bold.ttc");
        string regular = Touch("opentype/noto/NotoSansCJK-Regular.ttc");
        Touch("opentype/noto/NotoSansCJK-Regular.txt");

        // The folder "nowhere" does not exist, and the search must pass over it; the font lies two
        // levels below m_root, so subfolders count too.
        Assert.Equal(regular, CjkFontLocator.Find(Path.Combine(m_root, "missing.ttc"), [Path.Combine(m_root, "nowhere"), m_root]));
    }

    [Fact]
    public void No_CJK_font_is_an_error_naming_the_packages()
    {
        Touch("dejavu/DejaVuSans.ttf");

        var error = Assert.Throws<FileNotFoundException>(() => CjkFontLocator.Find(Path.Combine(m_root, "missing.ttc"), [m_root]));

        Assert.Contains("fonts-wqy-microhei", error.Message);
        Assert.Contains("fonts-noto-cjk", error.Message);
    }

    private string Touch(string relative)
    {
        string path = Path.Combine(m_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, []);
        return path;
    }
}
