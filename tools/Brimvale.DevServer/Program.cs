using Brimvale.Boot;
using Brimvale.DevServer.Gateway;

namespace Brimvale.DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        DevServerOptions options;
        GatewayOptions gateway;
        var faults = new GatewayFaults();
        try
        {
            options = DevServerOptions.Parse(args, new Uri(Settings.Current.GatewayUrlDev).Port, new Uri(Settings.Current.DevCheckUpdateUrl).Port);
            gateway = new GatewayOptions(options.Root, options.Version);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DevServerOptions.USAGE);
            return 2;
        }
        foreach (GatewayFault fault in options.Faults)
        {
            faults.Add(fault);
        }
        WebApplication app = DevServerHost.Create(options.GatewayPort, options.DataPort, gateway, faults, options.Data);
        await app.StartAsync();
        foreach (Uri address in DevServerHost.Addresses(app))
        {
            Console.WriteLine($"Listening on {address}");
        }
        Console.WriteLine($"Serving {gateway.Root} version {gateway.Version} at {GatewayEndpoints.DEV_PREFIX} and {GatewayEndpoints.REL_PREFIX}");
        Console.WriteLine($"Data server records in {options.Data.RecordFolder}");
        await app.WaitForShutdownAsync();
        return 0;
    }
}
