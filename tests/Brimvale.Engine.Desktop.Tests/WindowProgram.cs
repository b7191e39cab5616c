namespace Brimvale.Engine.Desktop.Tests;

/// <summary>
/// The entry point when the test assembly is started as a program: the desktop host over a small
/// test scene. BRIMVALE_TEST_QUIT_AT=N makes the scene call Application.Quit in frame N.
/// </summary>
public static class WindowProgram
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        DesktopHost.Run(options, () =>
        {
            var counter = new GameObject("Counter").AddComponent<FrameCounter>();
            counter.quitAt = int.TryParse(Environment.GetEnvironmentVariable("BRIMVALE_TEST_QUIT_AT"), out int n) ? n : 0;
        });
        return 0;
    }

    public sealed class FrameCounter : MonoBehaviour
    {
        public int quitAt;
        private int _updates;

        protected override void Update()
        {
            _updates++;
            if (_updates == quitAt)
            {
                Application.Quit();
            }
        }

        protected override void OnApplicationQuit() => Console.WriteLine($"quit after {_updates} frames, screen {Screen.width} x {Screen.height}");
    }
}
