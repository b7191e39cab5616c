using Brimvale.Engine.Desktop;

namespace Brimvale.Engine.Desktop.Tests;

/// <summary>The entry point when the test assembly is started as a program: a window over a small test scene.</summary>
public static class WindowProgram
{
    public static int Main(string[] args)
    {
        try
        {
            DesktopHost.Run(DesktopOptions.Parse(args), () => { });
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
