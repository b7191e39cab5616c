/*
 * Runs the data server's routes on a LoopbackServer and gives tests a client for them.
 * InitializeAsync has to finish first, since BaseUrl and the client's base address depend on the
 * port chosen at the start. DisposeAsync stops the server before deleting the folder that holds
 * its records.
 */
using Brimvale.DevServer.DataServer;
using Brimvale.DevServer.Gateway;

namespace Brimvale.Tools.Tests.DataServer;

/// <summary>The data server in-process on 127.0.0.1 with a free port, storing records in a temporary folder.</summary>
public sealed class DataServerHost : IAsyncLifetime
{
    private LoopbackServer? m_server;

    /// <summary>
    /// The new GUID keeps hosts that run side by side out of each other's records.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "brimvale-data-" + Guid.NewGuid().ToString("N"));

    public string RecordFolder => Path.Combine(Folder, "records");

    public string CheckUpdateRecordPath => Path.Combine(Folder, "dev", "Config.txt");

    public string ReleasesRecordPath => Path.Combine(Folder, "rel", "Config.txt");

    public string BaseUrl => m_server!.BaseUrl;

    public HttpClient Client { get; } = new();

    public GatewayFaults Faults { get; } = new();

    public async Task InitializeAsync()
    {
        // Only the top folder is made here; the record folders below it are not.
        Directory.CreateDirectory(Folder);
        m_server = await LoopbackServer.StartAsync(app => app.MapDataServer(new DataServerOptions
        {
            RecordFolder = RecordFolder,
            CheckUpdateRecordPath = CheckUpdateRecordPath,
            ReleasesRecordPath = ReleasesRecordPath,
            Faults = Faults,
        }));
        Client.BaseAddress = new Uri(BaseUrl);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await m_server!.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
