/*
 * Tests the dev server's command line at two levels: DevServerOptions.Parse, which returns options
 * or throws, and Program.Run, which turns the same outcomes into text and an exit code. Both take
 * the default ports as arguments, here 8090 and 8091. Run writes to the writers it is given, so no
 * console is needed.
 */
using Brimvale.DevServer;

namespace Brimvale.Tools.Tests;

public sealed class DevServerOptionsTests
{
    [Fact]
    public void Defaults_come_from_the_settings_ports_and_the_records_sit_beside_the_root()
    {
        DevServerOptions options = DevServerOptions.Parse(["--root", "/srv/out/server", "--fault", "path=a.bundle,status=404"], 8090, 8091);
        Assert.Equal(("/srv/out/server", (string?)null, 8090, 8091), (options.Root, options.Version, options.GatewayPort, options.DataPort));
        // The records folder is a sibling of the root: /srv/out/server gives /srv/out/records.
        Assert.Equal("/srv/out/records", options.Data.RecordFolder);
        Assert.Equal(404, Assert.Single(options.Faults).Status);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so a bad fault must also surface as
    /// ArgumentException, although GatewayFault.Parse throws FormatException for "speed=1".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--version", "2" }, "--root is required")]
    [InlineData(new[] { "--root", "x", "--gateway-port", "70000" }, "not a port number")]
    [InlineData(new[] { "--root", "x", "--fault", "speed=1" }, "Unknown fault part")]
    [InlineData(new[] { "--root" }, "needs a value")]
    [InlineData(new[] { "--root", "x", "--colour", "red" }, "Unknown option")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message) =>
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => DevServerOptions.Parse(args, 8090, 8091)).Message);

    [Theory]
    [InlineData(new[] { "--help" }, 0, "")]
    [InlineData(new[] { "--root", "x", "-h" }, 0, "")]
    [InlineData(new[] { "--root", "x", "--colour", "red" }, 2, "Unknown option '--colour'")]
    [InlineData(new string[0], 2, "--root is required")]
    public async Task The_program_answers_help_with_the_usage_and_a_bad_option_with_exit_code_2(string[] args, int code, string problem)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int exit = await Brimvale.DevServer.Program.Run(args, output, error, 8090, 8091);

        Assert.Equal(code, exit);
        // Usage goes to the output for help (code 0) and to the error writer for a bad command
        // line (code 2).
        string usage = code == 0 ? output.ToString() : error.ToString();
        Assert.Contains("Usage: Brimvale.DevServer --help", usage);
        Assert.Contains("Brimvale.DevServer --root <server packages> [--version <n>]", usage);
        Assert.Contains(problem, error.ToString());
        // The writer not used for the usage must stay empty, so help prints no error and a failure
        // leaves the normal output clean.
        Assert.Empty(code == 0 ? error.ToString() : output.ToString());
    }
}
