using System.Net;
using Brimvale.DevServer.DataServer;
using Brimvale.DevServer.Gateway;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Brimvale.DevServer;

/// <summary>
/// The development server: Kestrel on 127.0.0.1 only, with the gateway's endpoints and the data
/// server's. Tests make one in-process with port 0 and read the bound ports after starting it.
/// </summary>
public static class DevServerHost
{
    /// <summary>
    /// Makes the server; with the two ports equal it listens once. Port 0 picks a free port. Without
    /// data-server options only the gateway is served.
    /// </summary>
    public static WebApplication Create(int gatewayPort, int dataPort, GatewayOptions gateway, GatewayFaults faults, DataServerOptions? data = null)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, gatewayPort);
            if (dataPort != gatewayPort || dataPort == 0)
            {
                kestrel.Listen(IPAddress.Loopback, dataPort);
            }
        });
        WebApplication app = builder.Build();
        app.MapGateway(gateway, faults);
        if (data is not null)
        {
            app.MapDataServer(data);
        }
        return app;
    }

    /// <summary>The base addresses the server listens on, in the order the ports were given (gateway first).</summary>
    public static IReadOnlyList<Uri> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Select(a => new Uri(a)).ToArray();
}
