using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Brimvale.Engine.SceneManagement;
using Brimvale.Script;
using Brimvale.SdkSimulator;

namespace Brimvale.App;

public static class Program
{
    /// <summary>The first scene: it holds the object with the startup component.</summary>
    public const string FIRST_SCENE = "Main";

    /// <summary>The exit code when the game could not start because its main script failed to load.</summary>
    public const int EXIT_MAIN_SCRIPT_FAILED = 3;

    public static int Main(string[] args)
    {
        Settings settings;
        DesktopOptions options;
        SimulatedSdk sdk;
        SessionTape? tape;
        LiveReload? liveReload;
        try
        {
            settings = Settings.Current;
            options = DesktopOptions.Parse(args, settings.WindowWidth, settings.WindowHeight);
            if (options.ListContract)
            {
                Console.Write(ScriptContractListing.Markdown());
                return 0;
            }
            Application.persistentDataPath = settings.ResolvePersistentDataPath();
            Directory.CreateDirectory(Application.persistentDataPath);
            Application.streamingAssetsPath = settings.AppPackagePath.Length > 0
                ? Path.GetFullPath(settings.AppPackagePath)
                : Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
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
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        using (sdk)
        using (tape)
        using (liveReload)
        {
            DesktopHost.Run(options, () =>
            {
                if (settings.SafeArea(Screen.width, Screen.height) is { } safeArea)
                {
                    Screen.safeArea = safeArea;
                }
                SceneManager.LoadScene(FIRST_SCENE);
            });
            int exitCode = tape?.exitCode ?? 0;
            return exitCode == 0 && XLuaManager.mainFailed ? EXIT_MAIN_SCRIPT_FAILED : exitCode;
        }
    }
}
