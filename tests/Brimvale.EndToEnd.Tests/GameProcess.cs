using System.Diagnostics;
using System.Text;

namespace Brimvale.EndToEnd.Tests;

/// <summary>The real program, started headless in a fresh persistent-data folder, with the SDK answering from a scenario.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Dictionary<string, string> m_environment = new();

    public GameProcess()
    {
        Folder = Directory.CreateTempSubdirectory("brimvale-e2e-").FullName;
        PersistentDataPath = Path.Combine(Folder, "persistent");
        File.WriteAllText(ScenarioPath, """{ "answerDelayMs": 20, "privacy": "accept" }""");
        Set("PERSISTENTDATAPATH", PersistentDataPath);
        Set("SDKINTERACTIVE", "false");
        Set("SDKSCENARIOPATH", ScenarioPath);
    }

    public string Folder { get; }

    public string PersistentDataPath { get; }

    public string ScenarioPath => Path.Combine(Folder, "scenario.json");

    public string LogPath => Path.Combine(PersistentDataPath, "Player.log");

    public string Log => File.Exists(LogPath) ? File.ReadAllText(LogPath) : string.Empty;

    /// <summary>The environment variables of the settings set so far.</summary>
    public IReadOnlyDictionary<string, string> Environment => m_environment;

    /// <summary>Sets a setting of the program through its environment variable.</summary>
    public void Set(string setting, string value) => m_environment["BRIMVALE_" + setting] = value;

    /// <summary>
    /// A command the program is started through, with the program's command line after it (for a
    /// read-only mount or a file-size limit around it); empty: started directly.
    /// </summary>
    public IReadOnlyList<string> Launcher { get; set; } = [];

    /// <summary>
    /// Runs the program headless for a number of frames (60 a second) and returns its exit code and
    /// output; killed (exit code 137) as soon as <paramref name="killWhen"/> holds.
    /// </summary>
    public (int ExitCode, string Output) Run(int frames, Func<bool>? killWhen = null) =>
        Start(frames, killWhen, ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. Verbose ? ["--verbose"] : Array.Empty<string>()]);

    /// <summary>Whether <see cref="Run"/> has the program print every log line, not only warnings and errors.</summary>
    public bool Verbose { get; set; }

    /// <summary>Runs the program with these options, expecting it to end within about <paramref name="frames"/> frames.</summary>
    public (int ExitCode, string Output) Start(int frames, params string[] options) => Start(frames, null, options);

    private (int ExitCode, string Output) Start(int frames, Func<bool>? killWhen, string[] options)
    {
        var start = new ProcessStartInfo(Launcher.Count > 0 ? Launcher[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        foreach (string argument in Launcher.Skip(1))
        {
            start.ArgumentList.Add(argument);
        }
        if (Launcher.Count > 0)
        {
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(AppDll());
        foreach (string option in options)
        {
            start.ArgumentList.Add(option);
        }
        foreach ((string key, string value) in m_environment)
        {
            start.Environment[key] = value;
        }
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using Process process = Process.Start(start)!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(output, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(frames / 60.0 + 120);
        while (!process.WaitForExit(TimeSpan.FromMilliseconds(50)) && DateTime.UtcNow < deadline)
        {
            if (killWhen?.Invoke() == true)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return (137, output.ToString());
            }
        }
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not end:\n" + output);
        }
        process.WaitForExit();
        return (process.ExitCode, output.ToString());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line != null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    internal static string AppDll()
    {
        // The program is built by the same configuration as these tests.
        string configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        string bin = Path.Combine(Repository.Root, "src", "Brimvale.App", "bin", configuration);
        return Directory.EnumerateFiles(bin, "Brimvale.dll", SearchOption.AllDirectories).Single(p => p.Contains("net10.0", StringComparison.Ordinal));
    }
}
