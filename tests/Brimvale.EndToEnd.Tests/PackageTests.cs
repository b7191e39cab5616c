/*
 * Publishes the package, unpacks it, checks the files it carries and then runs its program to see
 * which libraries the process really loads. StartClean starts the program under xvfb-run, polls
 * its log until the first update, and reads the list of mapped files from /proc while the process
 * is still alive. That list has to name the package's own Lua libraries and none from the system's
 * folder, which the presence of the files alone would not prove. Everything is written below one
 * temporary folder, removed on disposal.
 */
using System.Diagnostics;

namespace Brimvale.EndToEnd.Tests;

/// <summary>
/// The package scripts/publish.sh makes, unpacked into an empty folder and started with a clean
/// environment (no library path, no .NET variables) in a window under Xvfb.
/// </summary>
public sealed class PackageTests : IDisposable
{
    /// <summary>
    /// Each of these is checked twice: as a file in the package's top folder, and as the copy the
    /// running program has mapped.
    /// </summary>
    private static readonly string[] s_carried = ["liblua5.4.so.0", "liblua5.4-lpeg.so.2", "liblua5.4-mime.so.2"];

    private readonly string m_folder = Directory.CreateTempSubdirectory("brimvale-package-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [SkippableFact]
    public void The_unpacked_package_runs_on_its_own_Lua_modules_and_font()
    {
        Skip.If(Tool("xvfb-run") is null, "xvfb-run is not installed (scripts/setup.sh installs it for the tests)");
        string tarball = Publish();
        Assert.Matches(@"brimvale-1\.0\.0-linux-x64\.tar\.gz$", tarball);
        string unpacked = Path.Combine(m_folder, "unpacked");
        Directory.CreateDirectory(unpacked);
        Assert.Equal(0, Run("tar", "-xzf", tarball, "-C", unpacked).Code);
        // Single also demands that the archive unpacks to exactly one top folder, which is then
        // taken as the package.
        string package = Assert.Single(Directory.GetDirectories(unpacked));

        foreach (string file in s_carried.Concat(["Brimvale", "fonts/wqy-microhei.ttc", "LICENSE", "THIRD-PARTY-NOTICES.md", "brimvale.desktop", "brimvale.png",
            "licenses/liblua5.4-0.copyright", "licenses/lua-lpeg.copyright", "licenses/lua-socket.copyright", "licenses/fonts-wqy-microhei.copyright",
            "licenses/LGPL-2.1.txt", "StreamingAssets/BuildinFileManifest.json"]))
        {
            Assert.True(File.Exists(Path.Combine(package, file)), $"{file} is missing from the package");
        }
        // The carried liblua5.4.so.0 does not match this pattern, because of its dot; only a Lua
        // library named without the dot would.
        Assert.Empty(Directory.EnumerateFiles(package, "liblua54*", SearchOption.AllDirectories));
        Assert.Contains("Exec=Brimvale", File.ReadAllText(Path.Combine(package, "brimvale.desktop")));

        var (code, maps, log) = StartClean(package);

        Assert.True(code == 0, log);
        foreach (string library in s_carried)
        {
            // A library is mapped in several segments, each with its own line, hence Distinct. The
            // comparison with a single path fails both when the library was not loaded (no path)
            // and when a second copy came from elsewhere (two paths).
            string[] mapped = maps.Where(path => Path.GetFileName(path) == library).Distinct().ToArray();
            Assert.Equal([Path.Combine(package, library)], mapped);
        }
        // This also catches system Lua libraries that are not in the carried list.
        Assert.DoesNotContain(maps, path => path.Contains("/usr/lib/x86_64-linux-gnu/liblua", StringComparison.Ordinal));
        BootLog.AssertInOrder(log, $"Text font: {Path.Combine(package, "fonts", "wqy-microhei.ttc")}", "[Main] Init: first screen shown", "[Main] Quit");
        // Length throws when the file does not exist, so a missing screenshot fails here as well
        // as a tiny one.
        Assert.True(new FileInfo(Path.Combine(m_folder, "shot.png")).Length > 10_000, "The last frame was not written");
    }

    private string Publish()
    {
        var (code, output) = Run("bash", Path.Combine(Repository.Root, "scripts", "publish.sh"), Path.Combine(m_folder, "out"));
        Assert.True(code == 0, output);
        // Run returns standard output followed by standard error, and the last matching line wins;
        // with no such line Last throws.
        string line = output.Split('\n').Last(line => line.Contains(".tar.gz (", StringComparison.Ordinal));
        // Cuts off what follows the name: "/x/a.tar.gz (n)" becomes "/x/a.tar.gz". The line has to
        // begin with the path, since the result goes to tar as it is.
        return line[..line.IndexOf(".tar.gz", StringComparison.Ordinal)] + ".tar.gz";
    }

    /// <summary>
    /// Starts the package's program with nothing of this environment but a plain PATH, runs it to
    /// its first screen, and returns its exit code, the files it had mapped then, and its Player.log.
    /// </summary>
    private (int Code, string[] Maps, string Log) StartClean(string package)
    {
        string data = Path.Combine(m_folder, "data");
        string scenario = Path.Combine(m_folder, "scenario.json");
        File.WriteAllText(scenario, """{ "answerDelayMs": 20, "privacy": "accept" }""");
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = m_folder };
        // The frame limit makes the program end by itself, so the mapped files have to be read
        // before frame 900. The -a option lets xvfb-run pick a free display number.
        foreach (string argument in new[] { "-a", Path.Combine(package, "Brimvale"), "--frames", "900", "--screenshot", Path.Combine(m_folder, "shot.png") })
        {
            start.ArgumentList.Add(argument);
        }
        // The start info begins with a copy of this process's variables; without the Clear, a
        // library path or .NET variable set here could hide something the package lacks.
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/bin:/bin";
        start.Environment["HOME"] = m_folder;
        start.Environment["BRIMVALE_PERSISTENTDATAPATH"] = data;
        start.Environment["BRIMVALE_SDKINTERACTIVE"] = "false";
        start.Environment["BRIMVALE_SDKSCENARIOPATH"] = scenario;
        using Process xvfb = Process.Start(start)!;
        // Both streams are drained while the program runs; a full pipe would block it and it would
        // never end.
        Task<string> output = xvfb.StandardOutput.ReadToEndAsync();
        Task<string> error = xvfb.StandardError.ReadToEndAsync();
        string logPath = Path.Combine(data, "Player.log");
        string[] maps = [];
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromMinutes(3);
        // Ends once the mapped files are read, the program has exited or three minutes have
        // passed; the checks below tell these cases apart.
        while (maps.Length == 0 && !xvfb.HasExited && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            // The log line comes first, so that the list is read after the scripts have started
            // and not while libraries are still being loaded.
            if (ReadShared(logPath).Contains("[Main] first Update", StringComparison.Ordinal) && GameProcessId(package) is int game)
            {
                // A line of maps has five fields and then, for a file, its path. Anonymous memory
                // has only the five and is dropped.
                maps = File.ReadAllLines($"/proc/{game}/maps").Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    .Where(fields => fields.Length >= 6).Select(fields => fields[5]).ToArray();
            }
        }
        if (!xvfb.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            xvfb.Kill(entireProcessTree: true);
            throw new TimeoutException("The packaged game did not end:\n" + output.Result + error.Result);
        }
        // Without this check, a program that ended too early would look like one that had not
        // loaded its libraries.
        Assert.True(maps.Length > 0, "The packaged game's mapped files were not read before it ended:\n" + output.Result + error.Result + ReadShared(logPath));
        return (xvfb.ExitCode, maps, ReadShared(logPath) + output.Result + error.Result);
    }

    /// <summary>The process running the package's executable (started by xvfb-run, so not our child).</summary>
    private static int? GameProcessId(string package)
    {
        // The link in /proc holds an absolute path, so the package path has to be absolute too for
        // the comparison to match.
        string executable = Path.Combine(package, "Brimvale");
        foreach (string folder in Directory.EnumerateDirectories("/proc"))
        {
            // /proc also holds folders such as "sys" that are not processes; only names that are
            // numbers count.
            if (int.TryParse(Path.GetFileName(folder), out int id))
            {
                try
                {
                    if (new FileInfo(Path.Combine(folder, "exe")).LinkTarget == executable)
                    {
                        return id;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Another user's process, or one that just ended.
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Reads a log the game may still have open for writing. A file or folder not there yet counts
    /// as empty text, so the polling loop simply tries again.
    /// </summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// Searches the PATH folders in order and gives null when none has the file.
    /// </summary>
    private static string? Tool(string name) =>
        Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start)!;
        // Standard error is read in the background while standard output is read to its end;
        // reading them one after the other could hang once the second pipe filled up.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(15)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not end");
        }
        return (process.ExitCode, output + error.Result);
    }
}
