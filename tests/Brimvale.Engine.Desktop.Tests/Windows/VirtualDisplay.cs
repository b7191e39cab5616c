using System.Diagnostics;
using System.Text;

namespace Brimvale.Engine.Desktop.Tests.Windows;

/// <summary>
/// An X server of the test's own (Xvfb on the first free display number), so that no other test's
/// window covers ours while xdotool drives it, with a window manager (openbox) as on a desktop; and
/// the X tools: xdotool for the pointer and the keyboard, xwininfo and xprop for the window's place
/// and properties, xwd for a picture of the screen.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process m_server;
    private readonly Process? m_windowManager;

    /// <param name="dpi">The display's dpi, also set as the desktop's "Xft.dpi" (its scale factor) when it is not 96.</param>
    public VirtualDisplay(int width, int height, int dpi = 96)
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in new[] { "-displayfd", "1", "-noreset", "-screen", "0", $"{width}x{height}x24", "-dpi", dpi.ToString(), "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }
        m_server = Process.Start(start)!;
        m_server.ErrorDataReceived += (_, _) => { };
        m_server.BeginErrorReadLine();
        Task<string?> number = m_server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }
        Name = ":" + number.Result.Trim();
        if (dpi != 96)
        {
            Run("xprop", ["-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", $"Xft.dpi:\t{dpi}\n"]);
        }
        // A desktop has a window manager: fullscreen and the window frame are its work.
        var manager = Start("openbox", []);
        m_windowManager = Process.Start(manager)!;
        m_windowManager.OutputDataReceived += (_, _) => { };
        m_windowManager.ErrorDataReceived += (_, _) => { };
        m_windowManager.BeginOutputReadLine();
        m_windowManager.BeginErrorReadLine();
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Run("xprop", ["-root", "_NET_SUPPORTING_WM_CHECK"], allowFailure: true).Contains("window id", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    /// <summary>Whether this machine has the X tools these tests need (scripts/setup.sh installs them).</summary>
    public static bool ToolsInstalled => new[] { "Xvfb", "openbox", "xdotool", "xwininfo", "xprop", "xwd" }.All(OnPath);

    /// <summary>Runs xdotool with these arguments and returns what it printed.</summary>
    public string XDoTool(params string[] arguments) => Run("xdotool", arguments);

    /// <summary>The visible window of a process, waiting until it shows and the window manager has taken it in (placed and framed).</summary>
    public string WindowOf(int pid)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(180);
        while (DateTime.UtcNow < deadline)
        {
            string found = Run("xdotool", ["search", "--onlyvisible", "--pid", pid.ToString()], allowFailure: true).Trim();
            if (found.Length > 0)
            {
                string window = found.Split('\n')[^1];
                if (Run("xprop", ["-id", window, "WM_STATE", "_NET_FRAME_EXTENTS"], allowFailure: true) is var state
                    && state.Contains("Normal", StringComparison.Ordinal) && state.Contains("_NET_FRAME_EXTENTS(CARDINAL)", StringComparison.Ordinal))
                {
                    return window;
                }
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No window of process {pid} showed on {Name}.");
    }

    /// <summary>A window's place and size on the screen.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        string info = Run("xwininfo", ["-id", window]);
        int Field(string name) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(name, StringComparison.Ordinal)).Split(':')[1].Trim());
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    /// <summary>A window's X property, as xprop prints it.</summary>
    public string Property(string window, string name) => Run("xprop", ["-id", window, name]).Trim();

    /// <summary>The start of the window's icon as xprop prints it: its width and height first ("256, 256, ...").</summary>
    public string IconSize(string window) => Run("xprop", ["-id", window, "-len", "16", "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON"]).Trim();

    /// <summary>A picture of the whole screen.</summary>
    public ScreenPicture Capture()
    {
        var start = Start("xwd", ["-root", "-silent"]);
        using var process = Process.Start(start)!;
        using var bytes = new MemoryStream();
        Task copy = process.StandardOutput.BaseStream.CopyToAsync(bytes);
        Task<string> error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        copy.Wait();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("xwd failed: " + error.Result);
        }
        return ScreenPicture.FromXwd(bytes.ToArray());
    }

    public void Dispose()
    {
        if (m_windowManager is { HasExited: false })
        {
            m_windowManager.Kill();
            m_windowManager.WaitForExit();
        }
        m_windowManager?.Dispose();
        if (!m_server.HasExited)
        {
            m_server.Kill();
            m_server.WaitForExit();
        }
        m_server.Dispose();
    }

    private string Run(string tool, string[] arguments, bool allowFailure = false)
    {
        using var process = Process.Start(Start(tool, arguments))!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', arguments)} did not end.");
        }
        if (process.ExitCode != 0 && !allowFailure)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', arguments)} failed ({process.ExitCode}): {error.Result}");
        }
        return output.Result;
    }

    private ProcessStartInfo Start(string tool, string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, StandardOutputEncoding = Encoding.UTF8 };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["DISPLAY"] = Name;
        return start;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => File.Exists(Path.Combine(folder, tool)));
}
