/*
 * Checks the dev server's command line at two levels. Parse runs the command with a handler that
 * only keeps the options, so defaults and error texts can be examined without serving anything.
 * The help and missing-root tests go through Program.Run and check its exit code and what it
 * writes: 0 when help is shown, 2 when the start is refused.
 */
using Brimvale.CommandLines;
using Brimvale.DevServer;

namespace Brimvale.Tools.Tests;

public sealed class DevServerOptionsTests
{
    [Fact]
    public async Task Defaults_come_from_the_settings_ports_and_the_records_sit_beside_the_root()
    {
        var (code, options, _) = await Parse("--root", "/srv/out/server", "--fault", "path=a.bundle,status=404", "--fault", "path=b.bundle,cut=10");

        Assert.Equal(0, code);
        // The ports are the defaults that Parse hands to the command, as no port option was given.
        Assert.Equal(("/srv/out/server", (string?)null, 8090, 8091), (options!.Root, options.Version, options.GatewayPort, options.DataPort));
        // The record folder is a sibling of the root: /srv/out/server gives /srv/out/records.
        Assert.Equal("/srv/out/records", options.Data.RecordFolder);
        // Parts left out of a fault keep their defaults, a status of 0 and a cut of -1, so
        // "cut=10" alone gives ("b.bundle", 0, 10).
        Assert.Equal([("a.bundle", 404, -1L), ("b.bundle", 0, 10L)], options.Faults.Select(f => (f.Path, f.Status, f.CutAfter)));
        // Port 0 is accepted as a value, while 70000 is refused below because ports end at 65535.
        DevServerOptions given = (await Parse("--root", "r", "--package-version", "2", "--gateway-port", "0", "--data-port", "7")).Options!;
        Assert.Equal(("2", 0, 7), (given.Version, given.GatewayPort, given.DataPort));
    }

    [Theory]
    [InlineData(new[] { "--package-version", "2" }, "Option '--root' is required.")]
    [InlineData(new[] { "--root", "x", "--gateway-port", "70000" }, "--gateway-port: '70000' is not a port number.")]
    [InlineData(new[] { "--root", "x", "--fault", "speed=1" }, "--fault: Unknown fault part 'speed'")]
    [InlineData(new[] { "--root" }, "Required argument missing for option: '--root'.")]
    [InlineData(new[] { "--root", "x", "--colour", "red" }, "unknown option --colour")]
    [InlineData(new[] { "--root", "x", "--bogus" }, "unknown option --bogus")]
    public async Task Bad_command_lines_say_what_is_wrong_and_exit_2(string[] args, string message)
    {
        var (code, options, error) = await Parse(args);

        Assert.Equal(2, code);
        // Still null means the handler never ran.
        Assert.Null(options);
        // Only the beginning is compared, so the message may go on after it.
        Assert.StartsWith(message, error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--root", "x", "-h")]
    public async Task Help_prints_the_usage_and_serves_nothing(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int exit = await Brimvale.DevServer.Program.Run(args, output, error, 8090, 8091);

        Assert.Equal(0, exit);
        Assert.Contains("Brimvale.DevServer [options]", output.ToString());
        Assert.Contains("--package-version <n>", output.ToString());
        Assert.Empty(error.ToString());
    }

    [Fact]
    public async Task A_root_without_packages_is_refused_with_exit_2()
    {
        var error = new StringWriter();

        // A fresh GUID names a folder that does not exist.
        int exit = await Brimvale.DevServer.Program.Run(["--root", Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))], new StringWriter(), error, 0, 0);

        Assert.Equal(2, exit);
        Assert.Contains("does not exist; build one with Brimvale.PackTool server", error.ToString());
    }

    private static async Task<(int Code, DevServerOptions? Options, string Error)> Parse(params string[] args)
    {
        // Stays null unless parsing succeeds and the handler is called.
        DevServerOptions? options = null;
        var command = DevServerOptions.Command("Brimvale.DevServer", 8090, 8091, o =>
        {
            options = o;
            return Task.FromResult(0);
        });
        var error = new StringWriter();
        int code = await CommandLine.RunAsync(command, args, new StringWriter(), error);
        return (code, options, error.ToString());
    }
}
