using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// The CPU an idle screen costs, in a window (a display is needed): the game standing on its title
/// screen against a bare MonoGame window that clears and presents 60 frames a second. Each side is
/// measured over the same stretch of wall time once it is up (the game: its first screen shown and
/// a settling pause; the bare window: the same pause), from the process's own CPU counters, so
/// start-up is left out on both sides. The game is the one named by BRIMVALE_APP.
/// </summary>
internal sealed class IdlePairs : IPairSuite
{
    private static readonly TimeSpan s_settle = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_measured = TimeSpan.FromSeconds(5);

    private readonly string m_folder = Directory.CreateTempSubdirectory("brimvale-idle-").FullName;

    public IEnumerable<Pair> Pairs()
    {
        string? app = Environment.GetEnvironmentVariable(StartupPairs.APP_VARIABLE);
        if (string.IsNullOrEmpty(app))
        {
            Console.WriteLine($"// idle: {StartupPairs.APP_VARIABLE} names no app, skipped");
            yield break;
        }
        string scenario = Path.Combine(m_folder, "scenario.json");
        File.WriteAllText(scenario, """{ "privacy": "accept" }""");
        yield return new Pair($"idle title screen, {s_measured.TotalSeconds:F0} s",
            "CPU of the whole process over the same wall time once up (start-up left out), window under the same display, 60 frames a second on both sides",
            () => Idle(Game(app, scenario), log => File.Exists(log) && File.ReadAllText(log).Contains("[Main] first Update", StringComparison.Ordinal)),
            () => Idle(Self(WholeProcessWork.IDLE_WINDOW), _ => true),
            null)
        {
            Cpu = Aim.AtLeast(1 / 1.5),
        };
    }

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private ProcessStartInfo Game(string app, string scenario)
    {
        string persistent = Path.Combine(m_folder, "persistent");
        if (Directory.Exists(persistent))
        {
            Directory.Delete(persistent, recursive: true);
        }
        ProcessStartInfo start = app.EndsWith(".dll", StringComparison.Ordinal)
            ? new ProcessStartInfo("dotnet", [app]) { RedirectStandardOutput = true, RedirectStandardError = true }
            : new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["BRIMVALE_PERSISTENTDATAPATH"] = persistent;
        start.Environment["BRIMVALE_SDKINTERACTIVE"] = "false";
        start.Environment["BRIMVALE_SDKSCENARIOPATH"] = scenario;
        return start;
    }

    private static ProcessStartInfo Self(string work)
    {
        string self = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? new ProcessStartInfo(self, [typeof(IdlePairs).Assembly.Location, WholeProcessWork.COMMAND, work]) { RedirectStandardOutput = true, RedirectStandardError = true }
            : new ProcessStartInfo(self, [WholeProcessWork.COMMAND, work]) { RedirectStandardOutput = true, RedirectStandardError = true };
    }

    /// <summary>Starts the process, waits until it is up and settled, and measures its CPU time over the stretch.</summary>
    private Sample Idle(ProcessStartInfo start, Func<string, bool> up)
    {
        using Process process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string log = Path.Combine(m_folder, "persistent", "Player.log");
            DateTime deadline = DateTime.UtcNow.AddSeconds(60);
            while (!up(log))
            {
                if (process.HasExited || DateTime.UtcNow > deadline)
                {
                    throw new InvalidOperationException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not come up.");
                }
                Thread.Sleep(50);
            }
            Thread.Sleep(s_settle);
            double before = CpuSeconds(process.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(s_measured);
            double cpu = CpuSeconds(process.Id) - before;
            return new Sample(clock.Elapsed.TotalSeconds, cpu, double.NaN);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    // utime and stime of /proc/PID/stat, in clock ticks of 1/100 s.
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
