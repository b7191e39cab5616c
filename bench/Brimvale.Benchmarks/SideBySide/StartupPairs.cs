namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Start-up, whole process against whole process, in a window (a display is needed): the game up to
/// its first frame drawn (window, fonts, first scene) against a bare MonoGame window with the same
/// font face and a Lua state. The game is the one named by BRIMVALE_APP (the app's Brimvale.dll, as
/// scripts/bench.sh builds it); without it the suite has no pairs.
/// </summary>
internal sealed class StartupPairs : IPairSuite
{
    public const string APP_VARIABLE = "BRIMVALE_APP";

    public IEnumerable<Pair> Pairs()
    {
        string? app = Environment.GetEnvironmentVariable(APP_VARIABLE);
        if (string.IsNullOrEmpty(app))
        {
            Console.WriteLine($"// startup: {APP_VARIABLE} names no app, skipped");
            yield break;
        }
        yield return new Pair("start-up to the first frame drawn, window",
            () => TimedProcess.Run("dotnet", app, "--frames", "1"),
            () => TimedProcess.Self(WholeProcessWork.BARE_WINDOW),
            1.5, Memory: true);
    }

    public void Dispose()
    {
    }
}
