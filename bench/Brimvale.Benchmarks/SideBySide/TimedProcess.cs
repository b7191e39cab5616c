using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Runs a whole process under GNU time, which reports its CPU time and peak resident memory; both
/// sides of a pair go through the same wrapper, so its cost is the same on both. With a marker the
/// time is taken when the process prints the line holding it (the same event on both sides).
/// </summary>
internal static class TimedProcess
{
    private const string TIME = "/usr/bin/time";

    public static Sample Run(string program, params string[] arguments) => Run(new ProcessRun(program, arguments));

    public static Sample Run(ProcessRun run)
    {
        string report = Path.GetTempFileName();
        try
        {
            var start = new ProcessStartInfo(TIME) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string argument in new[] { "-f", "%U %S %M", "-o", report, run.Program }.Concat(run.Arguments))
            {
                start.ArgumentList.Add(argument);
            }
            foreach ((string name, string value) in run.Environment)
            {
                start.Environment[name] = value;
            }
            var clock = Stopwatch.StartNew();
            using Process process = Process.Start(start)!;
            // Both pipes drained, so that a chatty program never blocks on a full one.
            Task<string> errors = process.StandardError.ReadToEndAsync();
            double marked = double.NaN;
            double extra = double.NaN;
            var output = new List<string>();
            while (process.StandardOutput.ReadLine() is string line)
            {
                if (double.IsNaN(marked) && run.Marker is string marker && line.Contains(marker, StringComparison.Ordinal))
                {
                    marked = clock.Elapsed.TotalSeconds;
                    if (run.StopAtMarker)
                    {
                        process.Kill(entireProcessTree: true);
                        process.WaitForExit();
                        return Sample.Wall(marked);
                    }
                }
                if (run.Extra?.Invoke(line) is double figure)
                {
                    extra = figure;
                }
                if (output.Count < 200)
                {
                    output.Add(line);
                }
            }
            process.WaitForExit();
            double seconds = clock.Elapsed.TotalSeconds;
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{run} failed with {process.ExitCode}: {errors.Result}{string.Join('\n', output.TakeLast(20))}");
            }
            if (run.Marker is not null && double.IsNaN(marked))
            {
                throw new InvalidOperationException($"{run} never printed \"{run.Marker}\": {string.Join('\n', output.TakeLast(20))}");
            }
            string[] fields = File.ReadAllLines(report).Last().Split(' ');
            double cpu = double.Parse(fields[0], CultureInfo.InvariantCulture) + double.Parse(fields[1], CultureInfo.InvariantCulture);
            return new Sample(double.IsNaN(marked) ? seconds : marked, cpu, double.Parse(fields[2], CultureInfo.InvariantCulture) / 1024, extra);
        }
        finally
        {
            File.Delete(report);
        }
    }

    /// <summary>A shell command line, for tools that write to standard output; exec keeps one process.</summary>
    public static Sample Shell(string command) => Run("sh", "-c", "exec " + command);

    /// <summary>This program again (as it was built: ahead of time when published), doing the work of a whole-process measure.</summary>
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

/// <summary>
/// One process to time: the program and its arguments, its environment, and the marker line whose
/// printing ends the measure (the process is ended there too with <see cref="StopAtMarker"/>).
/// </summary>
internal sealed record ProcessRun(string Program, IReadOnlyList<string> Arguments)
{
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    public string? Marker { get; init; }

    public bool StopAtMarker { get; init; }

    /// <summary>Reads a figure from a line of the output; the last one found is kept.</summary>
    public Func<string, double?>? Extra { get; init; }

    public override string ToString() => string.Join(' ', [Program, .. Arguments]);
}
