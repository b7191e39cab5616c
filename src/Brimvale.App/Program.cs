/*
 * Parses the command line, then either prints or writes the script contract and quits, or plays
 * the game. Play prepares everything that can fail on bad settings or files first, and opens the
 * window only after that succeeds. The preparation works largely through shared static state such
 * as the Application paths, so its steps depend on their order. The exit code comes from the
 * command line, the failed preparation, the session tape or the main script.
 */
using System.CommandLine;
using System.Reflection;
using Brimvale.Boot;
using Brimvale.CommandLines;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Brimvale.Engine.SceneManagement;
using Brimvale.Script;
using Brimvale.SdkSimulator;

namespace Brimvale.App;

public static class Program
{
    public const string NAME = "Brimvale";

    /// <summary>The version --version prints, with the commit it was built from.</summary>
    public static string Version => typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The first scene: it holds the object with the startup component.</summary>
    public const string FIRST_SCENE = "Main";

    /// <summary>The exit code when the game could not start because its main script failed to load.</summary>
    public const int EXIT_MAIN_SCRIPT_FAILED = 3;

    public static int Main(string[] args)
    {
        var window = new DesktopCommandLine();
        var listContract = new Option<bool>("--list-contract") { Description = "Print what scripts can reach, as Markdown, and quit" };
        var emitAnnotations = new Option<DirectoryInfo>("--emit-lua-annotations")
        {
            Description = "Write the Lua language server's annotations of the script contract and a luacheck configuration into DIR, and quit",
            HelpName = "DIR",
        };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line here, not only warnings and errors (Player.log has them all)" };
        Command command = CommandLine.Root(NAME, "The Brimvale game. Settings come from settings.json beside the program and BRIMVALE_* variables.");
        window.AddTo(command);
        command.Add(listContract);
        command.Add(emitAnnotations);
        command.Add(verbose);
        command.SetAction(result =>
        {
            // The two listing options return before Play, so they need no valid settings and open
            // no window. Given both, this one wins and nothing is written to the folder.
            if (result.GetValue(listContract))
            {
                Console.Write(ScriptContractListing.Markdown());
                return 0;
            }
            if (result.GetValue(emitAnnotations) is { } folder)
            {
                try
                {
                    foreach (string written in LuaAnnotations.Write(folder.FullName))
                    {
                        Console.WriteLine(written);
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"--emit-lua-annotations: cannot write into {folder.FullName}: {e.Message}");
                    return CommandLine.BAD_USAGE;
                }
                return 0;
            }
            ConsoleLog.Verbose = result.GetValue(verbose);
            // Passed as a function because the window options take their default size from the
            // settings, which Play loads first. Errors thrown while reading them then also reach
            // Play's catch.
            return Play(settings => window.Read(result, settings.WindowWidth, settings.WindowHeight));
        });
        return CommandLine.Run(command, args, Console.Out, Console.Error);
    }

    private static int Play(Func<Settings, DesktopOptions> readOptions)
    {
        Settings settings;
        DesktopOptions options;
        SimulatedSdk sdk;
        SessionTape? tape;
        LiveReload? liveReload;
        try
        {
            settings = Settings.Current;
            // The long shift keeps the product in 64 bits; an int would overflow from 2048 MiB.
            Debug.LogFileMaxBytes = settings.PlayerLogMaxMegabytes * (1L << 20);
            options = readOptions(settings);
            // Set before the steps below that build on this folder: the log path printed, the
            // window state file and the session tape, which receives it as the folder to record
            // from or replay over.
            Application.persistentDataPath = settings.ResolvePersistentDataPath();
            Directory.CreateDirectory(Application.persistentDataPath);
            Console.WriteLine($"{NAME} {Version}, log in {Path.Combine(Application.persistentDataPath, "Player.log")}");
            foreach (string warning in settings.Warnings)
            {
                Debug.LogWarning(warning);
            }
            // An empty setting leaves the default package folder. This must come before the tape
            // starts, since the tape reads the game version from streamingAssetsPath.
            if (settings.AppPackagePath.Length > 0)
            {
                Application.streamingAssetsPath = Path.GetFullPath(settings.AppPackagePath);
            }
            // The window state path is fixed before the tape starts, so it stays in the player's
            // own folder even when a replay moves persistentDataPath. A replay then overrides the
            // width and height with the recorded ones.
            options = options with
            {
                FrameRate = settings.FrameRate,
                WindowStatePath = Path.Combine(Application.persistentDataPath, WindowState.FILE_NAME),
            };
            (options, tape) = SessionTapes.Start(options);
            liveReload = LiveReloadSetup.Start(settings);
            ComponentRegistry.AddAssembly(typeof(GameEntry).Assembly);
            // No publisher SDK on a desktop: the simulator answers its calls.
            sdk = SimulatedSdk.Install(new SimulatorOptions
            {
                ScenarioPath = settings.SdkScenarioPath.Length > 0 ? settings.SdkScenarioPath : null,
                Interactive = settings.SdkInteractive,
            });
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // Only these kinds count as a setup problem and become a one-line message with the
            // usage exit code; other exceptions pass through, as does anything thrown later while
            // the game runs.
            Console.Error.WriteLine(e.Message);
            return CommandLine.BAD_USAGE;
        }

        // Disposed in reverse order once the window has closed: live reload, then the tape, then
        // the simulator. The tape and live reload may be null, which using accepts.
        using (sdk)
        using (tape)
        using (liveReload)
        {
            // The callback sets the safe area before loading the scene, so the first scene's
            // objects already find it; without a configured area, the existing one stays.
            DesktopHost.Run(options, () =>
            {
                if (settings.SafeArea(Screen.width, Screen.height) is { } safeArea)
                {
                    Screen.safeArea = safeArea;
                }
                SceneManager.LoadScene(FIRST_SCENE);
            });
            // A tape's non-zero code takes precedence: 1 from the tape with a failed main script
            // returns 1, while 0 or no tape with a failed script returns 3.
            int exitCode = tape?.exitCode ?? 0;
            return exitCode == 0 && XLuaManager.mainFailed ? EXIT_MAIN_SCRIPT_FAILED : exitCode;
        }
    }
}
