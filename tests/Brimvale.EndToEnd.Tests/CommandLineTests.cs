/*
 * Starts the built programs through dotnet and compares exit codes, output and errors with what a
 * user at a terminal should see. Start does the work: it finds the assembly, runs it in the test's
 * own empty folder and returns both streams; Fault narrows that to the exit code and the first
 * error line. Since the folder is also the working directory, finding it empty afterwards proves
 * that a refused command or a help request left no files there.
 */
using System.Diagnostics;

namespace Brimvale.EndToEnd.Tests;

/// <summary>The game and its three tools, started as programs, read their command lines alike.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Each entry is the project folder followed by the assembly name: Start looks for the build
    /// under the first, and the usage text is expected to show the second.
    /// </summary>
    public static TheoryData<string> Programs => new() { "src/Brimvale.App/Brimvale", "tools/Brimvale.PackTool/Brimvale.PackTool",
        "tools/Brimvale.DevServer/Brimvale.DevServer", "tools/Brimvale.SkinArt/Brimvale.SkinArt" };

    private readonly string m_folder = Directory.CreateTempSubdirectory("brimvale-cli-").FullName;
    /// <summary>
    /// Extra variables for the child process only, so a bad setting does not leak into the test
    /// process or into other tests running beside it.
    /// </summary>
    private readonly Dictionary<string, string> m_environment = new();

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Theory]
    [MemberData(nameof(Programs))]
    public void Help_prints_the_usage_on_the_output_and_exits_0(string program)
    {
        foreach (string option in new[] { "--help", "-h" })
        {
            var (code, output, error) = Start(program, option);

            Assert.True(code == 0, error);
            // The space after the name matters: it makes the usage line show the whole program
            // name, not just a longer name that starts with it.
            Assert.Contains($"Usage:\n  {Path.GetFileName(program)} ", output);
            Assert.Contains("--version", output);
            Assert.Empty(error);
            Assert.True(output.Split('\n').All(line => line.Length <= 100), output);
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_folder));
    }

    [Theory]
    [MemberData(nameof(Programs))]
    public void Version_prints_the_version(string program)
    {
        var (code, output, error) = Start(program, "--version");

        Assert.True(code == 0, error);
        // The plus sign begins the build metadata of the version, whose text varies from build to
        // build, so only the part before it is fixed.
        Assert.StartsWith("1.0.0+", output);
        Assert.Single(output.TrimEnd().Split('\n'));
    }

    [Theory]
    [MemberData(nameof(Programs))]
    public void An_unknown_option_is_named_and_exits_2(string program)
    {
        var (code, output, error) = Start(program, "--bogus");

        Assert.Equal(2, code);
        Assert.StartsWith("unknown option --bogus\n", error);
        Assert.Contains($"Run '{Path.GetFileName(program)} --help' for the usage.", error);
        Assert.Empty(output);
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_folder));
    }

    [Fact]
    public void The_game_names_a_bad_value_and_a_missing_one()
    {
        const string GAME = "src/Brimvale.App/Brimvale";
        Assert.Equal((2, "--frames needs a positive whole number, got '0'."), Fault(GAME, "--frames", "0"));
        Assert.Equal((2, "--screenshot needs a value, got the option --headless."), Fault(GAME, "--screenshot", "--headless"));
        Assert.Equal((2, "Required argument missing for option: '--replay'."), Fault(GAME, "--replay"));
        // Each option is valid by itself here; the pair is what gets refused, so this covers the
        // check made across options.
        Assert.Equal((2, "--screenshot needs a graphics device and cannot be used with --headless."), Fault(GAME, "--headless", "--screenshot", "a.png"));
    }

    [Fact]
    public void SkinArt_writes_only_where_told_and_the_same_bytes_as_the_committed_art()
    {
        const string SKIN_ART = "tools/Brimvale.SkinArt/Brimvale.SkinArt";
        Assert.Equal((2, "Option '--out' is required."), Fault(SKIN_ART));
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_folder));

        string first = Path.Combine(m_folder, "first");
        string second = Path.Combine(m_folder, "second");
        Assert.Equal(0, Start(SKIN_ART, "--out", first).Code);
        Assert.Equal(0, Start(SKIN_ART, "--out", second).Code);

        // Paths are made relative and sorted because the two runs write to different folders and
        // the file system promises no order.
        string[] files = Directory.EnumerateFiles(first, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(first, f)).Order().ToArray();
        Assert.Equal(5, files.Length);
        Assert.Equal(files, Directory.EnumerateFiles(second, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(second, f)).Order());
        foreach (string file in files)
        {
            byte[] written = File.ReadAllBytes(Path.Combine(first, file));
            Assert.True(written.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))), $"{file} differs between two runs");
            // Two equal runs show that the tool is deterministic; this compares them with the
            // checked-in art too, so a change to the drawing code fails here until the art is
            // written again.
            Assert.True(written.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Repository.Root, "content", file))),
                $"{file} differs from content/{file}: run SkinArt --out content and commit the art");
        }
    }

    /// <summary>
    /// The rows try a value just above the range (256 for a limit of 255), one just below it (0 for
    /// a minimum of 1) and one that is no whole number.
    /// </summary>
    [Theory]
    [InlineData("tools/Brimvale.PackTool/Brimvale.PackTool", "BUNDLEKEY", "256", "BundleKey must be a whole number from 0 to 255, got '256'.")]
    [InlineData("tools/Brimvale.SkinArt/Brimvale.SkinArt", "LZMAOFFSET", "0", "LzmaOffset must be a whole number from 1 to 255, got 0.")]
    [InlineData("tools/Brimvale.DevServer/Brimvale.DevServer", "MAXDECOMPRESSEDBYTES", "NaN", "MaxDecompressedBytes must be a whole number from 1 to 2147483591, got 'NaN'.")]
    public void A_tool_with_a_bad_setting_names_its_variable_and_exits_2(string program, string setting, string value, string message)
    {
        m_environment["BRIMVALE_" + setting] = value;
        // Each tool gets the arguments it needs for real work, so that the setting is what it
        // complains about and not a missing option. The output goes under the test folder, where
        // the last check would find it.
        string[] args = program.EndsWith("PackTool", StringComparison.Ordinal)
            ? ["builtin", "--content", Path.Combine(Repository.Root, "content"), "--out", Path.Combine(m_folder, "app")]
            : program.EndsWith("SkinArt", StringComparison.Ordinal) ? ["--out", Path.Combine(m_folder, "art")] : ["--root", m_folder];

        Assert.Equal((2, $"the environment variable BRIMVALE_{setting}: {message}"), Fault(program, args));
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_folder));
    }

    private (int Code, string FirstLine) Fault(string program, params string[] args)
    {
        var (code, _, error) = Start(program, args);
        // Split returns at least one piece, so a program that wrote no error gives an empty string
        // here and the comparison fails with a readable tuple.
        return (code, error.Split('\n')[0]);
    }

    /// <summary>Runs a program of the checkout (built by the configuration of these tests) in an empty folder.</summary>
    private (int Code, string Output, string Error) Start(string program, params string[] args)
    {
        // The tests run from a folder such as bin/Debug/net10.0, whose parent names the
        // configuration, here Debug. The programs are then taken from their own bin/Debug, so they
        // have to be built in the same configuration first.
        string configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        string bin = Path.Combine(Repository.Root, Path.GetDirectoryName(program)!, "bin", configuration);
        // A publish of the game also leaves a copy of the tools under a runtime folder: the plain build is the nearest.
        string dll = Directory.EnumerateFiles(bin, Path.GetFileName(program) + ".dll", SearchOption.AllDirectories)
            .Where(p => p.Contains("net10.0", StringComparison.Ordinal) && !p.Contains("publish", StringComparison.Ordinal))
            .MinBy(p => p.Length) ?? throw new FileNotFoundException($"{program} is not built under {bin}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = m_folder };
        start.ArgumentList.Add(dll);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        // OpenAL Soft then uses its null output, so the game needs no sound device.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach ((string name, string value) in m_environment)
        {
            start.Environment[name] = value;
        }
        using Process process = Process.Start(start)!;
        // Both streams are read while the program runs. Waiting first could hang: a child that
        // fills one pipe's buffer blocks until somebody reads it, and so would not exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The whole tree is killed, since a surviving child could keep using the folder that
            // Dispose deletes.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
