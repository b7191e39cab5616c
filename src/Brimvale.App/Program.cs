using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Brimvale.Engine.SceneManagement;

namespace Brimvale.App;

public static class Program
{
    /// <summary>The first scene: it holds the object with the startup component.</summary>
    public const string FIRST_SCENE = "Main";

    public static int Main(string[] args)
    {
        Settings settings;
        DesktopOptions options;
        try
        {
            settings = Settings.Current;
            options = DesktopOptions.Parse(args, settings.WindowWidth, settings.WindowHeight);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        Application.persistentDataPath = settings.ResolvePersistentDataPath();
        Directory.CreateDirectory(Application.persistentDataPath);
        Application.streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        ComponentRegistry.AddAssembly(typeof(GameEntry).Assembly);

        DesktopHost.Run(options, () => SceneManager.LoadScene(FIRST_SCENE));
        return 0;
    }
}
