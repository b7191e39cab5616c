using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brimvale.Engine.Desktop.Tests.Windows;

/// <summary>A program with a window started on a <see cref="VirtualDisplay"/>, whose output lines the test waits for.</summary>
public sealed class WindowProcess : IDisposable
{
    private readonly Process m_process;
    private readonly BlockingCollection<string> m_lines = new();
    private readonly ConcurrentQueue<string> m_all = new();

    public WindowProcess(VirtualDisplay display, IEnumerable<string> command, IReadOnlyDictionary<string, string> environment)
    {
        // A test run started in the background (`cmd &` in a script) ignores SIGINT, and a child keeps an
        // ignored signal: env puts the quit signals back to their defaults, as a terminal would have them.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--default-signal=INT,TERM");
        foreach (string argument in command)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = display.Name;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach ((string key, string value) in environment)
        {
            start.Environment[key] = value;
        }
        m_process = Process.Start(start)!;
        m_process.OutputDataReceived += (_, e) => Received(e.Data);
        m_process.ErrorDataReceived += (_, e) => Received(e.Data);
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    public int Id => m_process.Id;

    /// <summary>Everything printed so far.</summary>
    public string Output => string.Join('\n', m_all);

    /// <summary>The next line printed that starts with <paramref name="prefix"/>; earlier lines are passed over.</summary>
    public string WaitFor(string prefix, int seconds = 180)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (m_lines.TryTake(out string? line, deadline - DateTime.UtcNow > TimeSpan.Zero ? deadline - DateTime.UtcNow : TimeSpan.Zero))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line;
            }
        }
        throw new TimeoutException($"No line starting with '{prefix}' came in {seconds} s. The program printed:\n{Output}");
    }

    /// <summary>Sends a signal to the program, as a logout or kill does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, m_process.Id.ToString()])!;
        kill.WaitForExit();
    }

    /// <summary>Waits for the program to end and returns its exit code.</summary>
    public int WaitForExit(int seconds = 120)
    {
        if (!m_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException($"The program did not end in {seconds} s. It printed:\n{Output}");
        }
        m_process.WaitForExit();
        return m_process.ExitCode;
    }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill(entireProcessTree: true);
            m_process.WaitForExit();
        }
        m_process.Dispose();
    }

    private void Received(string? line)
    {
        if (line is null)
        {
            return;
        }
        m_all.Enqueue(line);
        m_lines.Add(line);
    }
}
