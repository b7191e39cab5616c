/*
 * Starts the local gateway and data server and keeps them running until the process is told to
 * stop. Main loads the settings, prints their warnings and hands Run the two default ports; Run
 * parses the arguments and lets the command call Serve. Serve checks the package folder and loads
 * the faults before the host starts, so a wrong folder or version ends with the bad usage code and
 * no port opened.
 */
using Brimvale.Boot;
using Brimvale.CommandLines;
using Brimvale.DevServer.Gateway;

namespace Brimvale.DevServer;

public static class Program
{
    public const string NAME = "Brimvale.DevServer";

    public static async Task<int> Main(string[] args)
    {
        Settings settings;
        try
        {
            settings = Settings.Current;
        }
        catch (InvalidDataException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return CommandLine.BAD_USAGE;
        }
        foreach (string warning in settings.Warnings)
        {
            await Console.Error.WriteLineAsync($"warning: {warning}");
        }
        // Uri.Port gives the scheme's own port when the setting names none, for example 80 for an
        // http address.
        return await Run(args, Console.Out, Console.Error, new Uri(settings.GatewayUrlDev).Port, new Uri(settings.DevCheckUpdateUrl).Port);
    }

    /// <summary>
    /// Serves until the process is stopped: 0 then and when the usage was asked for, 2 for a bad
    /// command line. The ports are the defaults for the two options.
    /// </summary>
    public static Task<int> Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, int defaultGatewayPort, int defaultDataPort) =>
        CommandLine.RunAsync(DevServerOptions.Command(NAME, defaultGatewayPort, defaultDataPort, options => Serve(options, output, error)), args, output, error);

    private static async Task<int> Serve(DevServerOptions options, TextWriter output, TextWriter error)
    {
        GatewayOptions gateway;
        try
        {
            gateway = new GatewayOptions(options.Root, options.Version);
        }
        catch (ArgumentException e)
        {
            await error.WriteLineAsync(e.Message);
            return CommandLine.BAD_USAGE;
        }
        var faults = new GatewayFaults();
        foreach (GatewayFault fault in options.Faults)
        {
            // Add also sets the fault's remaining count, without which Take would skip it.
            faults.Add(fault);
        }
        WebApplication app = DevServerHost.Create(options.GatewayPort, options.DataPort, gateway, faults, options.Data);
        await app.StartAsync();
        foreach (Uri address in DevServerHost.Addresses(app))
        {
            await output.WriteLineAsync($"Listening on {address}");
        }
        await output.WriteLineAsync($"Serving {gateway.Root} version {gateway.Version} at {GatewayEndpoints.DEV_PREFIX} and {GatewayEndpoints.REL_PREFIX}");
        await output.WriteLineAsync($"Data server records in {options.Data.RecordFolder}");
        // Waits here until a shutdown is requested, such as by Ctrl+C; only then is 0 returned.
        await app.WaitForShutdownAsync();
        return 0;
    }
}
