using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Runs a whole process under GNU time, which reports its CPU time and peak resident memory; both
/// sides of a pair go through the same wrapper, so its cost is the same on both.
/// </summary>
internal static class TimedProcess
{
    private const string TIME = "/usr/bin/time";

    public static Sample Run(string program, params string[] arguments)
    {
        string report = Path.GetTempFileName();
        try
        {
            var start = new ProcessStartInfo(TIME) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string argument in new[] { "-f", "%U %S %M", "-o", report, program }.Concat(arguments))
            {
                start.ArgumentList.Add(argument);
            }
            var clock = Stopwatch.StartNew();
            using Process process = Process.Start(start)!;
            // Both pipes drained, so that a chatty program never blocks on a full one.
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            string errors = process.StandardError.ReadToEnd();
            output.Wait();
            process.WaitForExit();
            double seconds = clock.Elapsed.TotalSeconds;
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed with {process.ExitCode}: {errors}");
            }
            string[] fields = File.ReadAllLines(report).Last().Split(' ');
            double cpu = double.Parse(fields[0], CultureInfo.InvariantCulture) + double.Parse(fields[1], CultureInfo.InvariantCulture);
            return new Sample(seconds, cpu, double.Parse(fields[2], CultureInfo.InvariantCulture) / 1024);
        }
        finally
        {
            File.Delete(report);
        }
    }

    /// <summary>A shell command line, for tools that write to standard output; exec keeps one process.</summary>
    public static Sample Shell(string command) => Run("sh", "-c", "exec " + command);

    /// <summary>This program again, doing the work of a whole-process measure.</summary>
    public static Sample Self(params string[] arguments)
    {
        string self = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? Run(self, [typeof(TimedProcess).Assembly.Location, WholeProcessWork.COMMAND, .. arguments])
            : Run(self, [WholeProcessWork.COMMAND, .. arguments]);
    }

    public static Sample InProcess(Action work)
    {
        var clock = Stopwatch.StartNew();
        work();
        return Sample.Wall(clock.Elapsed.TotalSeconds);
    }
}
