using System.Diagnostics;

namespace Brimvale.Tools.Tests.Scripts;

/// <summary>scripts/setup.sh's check whether the game must be built again, on a small tree of the checkout's shape.</summary>
public sealed class RunScriptTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("brimvale-run-").FullName;
    private readonly string m_stamp;

    public RunScriptTests()
    {
        foreach (string file in new[] { "src/Brimvale.App/Program.cs", "src/Brimvale.App/bin/Release/Brimvale.dll", "src/Brimvale.App/obj/project.assets.json",
            "tools/Brimvale.PackTool/Program.cs", "content/Assets/Lua/Main.txt", "Directory.Packages.props" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(m_root, file))!);
            File.WriteAllText(Path.Combine(m_root, file), "x");
        }
        DateTime past = DateTime.Now.AddMinutes(-10);
        foreach (string entry in Directory.EnumerateFileSystemEntries(m_root, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTime(entry, past);
        }
        m_stamp = Path.Combine(m_root, "built.stamp");
        File.WriteAllText(m_stamp, string.Empty);
        File.SetLastWriteTime(m_stamp, past.AddMinutes(1));
    }

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public void Nothing_changed_since_the_build_means_no_build()
    {
        Assert.Equal(string.Empty, ChangedSince());
    }

    [Fact]
    public void Build_output_written_since_is_not_a_change()
    {
        File.WriteAllText(Path.Combine(m_root, "src/Brimvale.App/bin/Release/Brimvale.dll"), "rebuilt by the tests");
        File.WriteAllText(Path.Combine(m_root, "src/Brimvale.App/obj/new.cache"), "y");

        Assert.Equal(string.Empty, ChangedSince());
    }

    [Theory]
    [InlineData("content/Assets/Lua/Main.txt", "content/Assets/Lua/Main.txt")]
    [InlineData("src/Brimvale.App/Program.cs", "src/Brimvale.App/Program.cs")]
    [InlineData("tools/Brimvale.PackTool/Program.cs", "tools/Brimvale.PackTool/Program.cs")]
    [InlineData("Directory.Packages.props", "Directory.Packages.props")]
    [InlineData("content/Assets/Lua/New.txt", "content/Assets/Lua")]
    public void A_saved_or_added_file_is_a_change(string file, string reported)
    {
        File.WriteAllText(Path.Combine(m_root, file), "edited");

        Assert.Equal(reported, ChangedSince());
    }

    [Fact]
    public void A_removed_file_is_a_change()
    {
        File.Delete(Path.Combine(m_root, "content/Assets/Lua/Main.txt"));

        Assert.Equal("content/Assets/Lua", ChangedSince());
    }

    private string ChangedSince()
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = m_root, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"source '{Path.Combine(Repository.Root, "scripts", "setup.sh")}' && brimvale_changed_since built.stamp");
        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, error);
        return output.Trim();
    }
}
