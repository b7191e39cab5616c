using Brimvale.Engine;
using Brimvale.Services;
using Debug = Brimvale.Engine.Debug;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// The work of one whole-process measure, one per process: the game's own operations, and the bare
/// window at 60 frames a second an idle screen is measured against.
/// </summary>
internal static class WholeProcessWork
{
    public const string COMMAND = "ours";
    public const string PARSE = "parse";
    public const string DOWNLOAD = "download";
    public const string UPDATE = "update";
    public const string IDLE_WINDOW = "idle-window";

    public static int Run(string[] arguments)
    {
        // The engine's main-thread context drains only inside frames; blocking waits must not post to it.
        SynchronizationContext.SetSynchronizationContext(null);
        Debug.FilterLogType = LogType.Assert;
        switch (arguments)
        {
            case [PARSE, string file]:
                _ = CSharpLuaTable.ParseFromFileEx(file) ?? throw new FileNotFoundException("No save file", file);
                return 0;
            case [DOWNLOAD, string url, string target]:
                // Frames at the game's 60 a second, as in the window: the main thread waits between them.
                HttpDownloadBenchmarks.DownloadWithManager(url, target, TimeSpan.FromSeconds(1.0 / 60));
                return 0;
            case [UPDATE, string baseUrl, string root, .. var count] when count.Length <= 1:
                Application.streamingAssetsPath = Path.Combine(root, "app");
                Application.persistentDataPath = Path.Combine(root, "persistent");
                PackageUpdateBenchmarks.Update(baseUrl, count.Length == 0 ? PackageUpdateBenchmarks.FILES : int.Parse(count[0], System.Globalization.CultureInfo.InvariantCulture));
                return 0;
            case [IDLE_WINDOW]:
                // A bare MonoGame window at 60 frames a second, until it is stopped.
                using (var game = new IdleBaselineGame())
                {
                    game.Run();
                }
                return 0;
            default:
                Console.Error.WriteLine($"usage: {COMMAND} {PARSE} FILE | {DOWNLOAD} URL FILE | {UPDATE} BASE_URL ROOT [FILES] | {IDLE_WINDOW}");
                return 2;
        }
    }
}
