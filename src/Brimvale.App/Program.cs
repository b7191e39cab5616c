/*
 * Starts the desktop game: settings and command line are read first, then the engine's folders,
 * component registry and simulated SDK are set up, and only then does the window run. Main returns
 * 2 when the preparation reports bad settings or arguments, and 0 once the host has finished.
 */
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Brimvale.Engine.SceneManagement;
using Brimvale.SdkSimulator;

namespace Brimvale.App;

public static class Program
{
    /// <summary>The first scene: it holds the object with the startup component.</summary>
    public const string FIRST_SCENE = "Main";

    public static int Main(string[] args)
    {
        Settings settings;
        DesktopOptions options;
        SimulatedSdk sdk;
        try
        {
            // The first read of Current loads and validates the settings file, so its errors reach
            // the handler below as one line of text.
            settings = Settings.Current;
            options = DesktopOptions.Parse(args, settings.WindowWidth, settings.WindowHeight);
            Application.persistentDataPath = settings.ResolvePersistentDataPath();
            Directory.CreateDirectory(Application.persistentDataPath);
            Application.streamingAssetsPath = settings.AppPackagePath.Length > 0
                ? Path.GetFullPath(settings.AppPackagePath)
                : Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
            ComponentRegistry.AddAssembly(typeof(GameEntry).Assembly);
            // No publisher SDK on a desktop: the simulator answers its calls.
            sdk = SimulatedSdk.Install(new SimulatorOptions
            {
                ScenarioPath = settings.SdkScenarioPath.Length > 0 ? settings.SdkScenarioPath : null,
                Interactive = settings.SdkInteractive,
            });
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        using (sdk)
        {
            // The safe area depends on the screen size, so it is set in this callback, and before
            // the first scene loads so that its objects can already see it.
            DesktopHost.Run(options, () =>
            {
                if (settings.SafeArea(Screen.width, Screen.height) is { } safeArea)
                {
                    Screen.safeArea = safeArea;
                }
                SceneManager.LoadScene(FIRST_SCENE);
            });
        }
        return 0;
    }
}
