using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;

namespace Brimvale.App;

/// <summary>Starts recording or replaying the session the options ask for, before anything of the game runs.</summary>
internal static class SessionTapes
{
    /// <summary>Returns the options with the replay's screen size, and the tape (or null); a replay also moves the persistent-data folder.</summary>
    public static (DesktopOptions options, SessionTape? tape) Start(DesktopOptions options)
    {
        // The version record is read only for a tape: a plain start does not wait for it.
        if (options.RecordPath is string record)
        {
            return (options, SessionRecorder.Start(record, GameVersion(), options.Width, options.Height, Application.persistentDataPath));
        }
        if (options.ReplayPath is string replay)
        {
            SessionReplayer replayer = SessionReplayer.Open(replay, GameVersion());
            Application.persistentDataPath = replayer.Start(Application.persistentDataPath);
            Console.WriteLine($"Replaying {replay}; the session's files are in {replayer.folder}");
            return (options with { Width = replayer.header.width, Height = replayer.header.height }, replayer);
        }
        return (options, null);
    }

    /// <summary>The built-in package's version record, as "app_ver+res_code"; null without one.</summary>
    private static string? GameVersion()
    {
        string path = Path.Combine(Application.streamingAssetsPath, GameDefine.VersionInfo.LOCAL_CFG_PATH);
        if (!File.Exists(path))
        {
            return null;
        }
        AppCfg cfg = AppCfg.Parse(File.ReadAllText(path), path);
        return cfg.app_ver + "+" + cfg.res_code;
    }
}
