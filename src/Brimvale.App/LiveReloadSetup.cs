using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Script;

namespace Brimvale.App;

/// <summary>
/// The "LiveReload" setting: scripts come from the content folder through the editor loader (the
/// preference "PRELAYOUT_EDITOR") and changes are applied while the game runs. Off, the preference
/// is cleared, so that scripts come from the package again.
/// </summary>
internal static class LiveReloadSetup
{
    public static LiveReload? Start(Settings settings)
    {
        if (!settings.LiveReload)
        {
            if (PlayerPrefs.HasKey(XLuaManager.PRELAYOUT_EDITOR))
            {
                PlayerPrefs.DeleteKey(XLuaManager.PRELAYOUT_EDITOR);
            }
            return null;
        }
        string assets = Path.Combine(Path.GetFullPath(settings.ContentPath), "Assets");
        if (!Directory.Exists(Path.Combine(assets, "Lua")))
        {
            throw new ArgumentException($"LiveReload is on, but the content folder {assets} has no Lua folder: set ContentPath to the game's content folder.");
        }
        Application.dataPath = assets;
        PlayerPrefs.SetInt(XLuaManager.PRELAYOUT_EDITOR, 1);
        return LiveReload.Start(assets);
    }
}
