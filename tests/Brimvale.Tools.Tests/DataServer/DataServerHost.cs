/*
 * Runs the data server inside the test process as an xUnit fixture, so tests reach it over real
 * HTTP. InitializeAsync must finish before BaseUrl or relative requests on Client work, because
 * the port is known only once the server has started. DisposeAsync takes everything down again,
 * including the folder.
 */
using System.Net;
using Brimvale.DevServer.DataServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brimvale.Tools.Tests.DataServer;

/// <summary>The data server in-process on 127.0.0.1 with a free port, storing records in a temporary folder.</summary>
public sealed class DataServerHost : IAsyncLifetime
{
    private WebApplication? m_app;

    /// <summary>
    /// The random suffix keeps fixtures that run at the same time out of each other's files.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "brimvale-data-" + Guid.NewGuid().ToString("N"));

    public string RecordFolder => Path.Combine(Folder, "records");

    public string CheckUpdateRecordPath => Path.Combine(Folder, "dev", "Config.txt");

    public string ReleasesRecordPath => Path.Combine(Folder, "rel", "Config.txt");

    public string BaseUrl { get; private set; } = string.Empty;

    public HttpClient Client { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Folder);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port.
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        m_app = builder.Build();
        m_app.MapDataServer(new DataServerOptions
        {
            RecordFolder = RecordFolder,
            CheckUpdateRecordPath = CheckUpdateRecordPath,
            ReleasesRecordPath = ReleasesRecordPath,
        });
        await m_app.StartAsync();
        // The real address can be read only after StartAsync. Single holds because exactly one
        // endpoint is configured.
        BaseUrl = m_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
        Client.BaseAddress = new Uri(BaseUrl);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await m_app!.StopAsync();
        await m_app.DisposeAsync();
        // The folder goes last, when the stopped server no longer writes to it.
        Directory.Delete(Folder, recursive: true);
    }
}
