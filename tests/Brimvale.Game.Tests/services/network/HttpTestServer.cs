/*
 * Hosts a real HTTP server on the loopback address for the tests that take it as a class fixture;
 * the test framework calls InitializeAsync before they run and DisposeAsync after. Requests pass a
 * counter first and then reach either the data server's routes or the ones added by MapFaults.
 * Gates link a test to a running request: the test calls NewGate, requests "/gated/" plus the id,
 * looks at the half-finished download and calls Open to release the rest.
 */
using System.Collections.Concurrent;
using Brimvale.DevServer.DataServer;
using Brimvale.Engine;
using Brimvale.Packages;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Brimvale.Game.Tests.Services.HttpManager;

/// <summary>
/// The DevServer data server on 127.0.0.1 (free port), with the faults beside it: error statuses,
/// a hanging answer, a cut body, a body without Content-Length, a body held half-way by a gate,
/// and an echo of what arrived.
/// </summary>
public sealed class HttpTestServer : IAsyncLifetime
{
    public const int GATED_SIZE = 100_000;

    /// <summary>
    /// Test code adds and opens gates while request handlers look them up on other threads, hence
    /// the concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> m_gates = new();
    /// <summary>
    /// Null until InitializeAsync has finished, so BaseUrl and Url must not be used before then.
    /// </summary>
    private LoopbackServer? m_server;
    private int m_hits;

    public string Folder { get; } = Directory.CreateTempSubdirectory("brimvale-http-").FullName;

    public string RecordFolder => Path.Combine(Folder, "records");

    public string BaseUrl => m_server!.BaseUrl;

    /// <summary>Requests that reached any route so far.</summary>
    public int Hits => Volatile.Read(ref m_hits);

    public string Url(string path) => m_server!.Url(path);

    public string NewGate()
    {
        // The "N" format is 32 hex digits without punctuation, which fits in one path segment.
        string id = Guid.NewGuid().ToString("N");
        // Without this option, Open could run the rest of the waiting handler on the test's own
        // thread.
        m_gates[id] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return id;
    }

    /// <summary>
    /// Opening a gate twice does no harm, but an id that NewGate did not give throws
    /// KeyNotFoundException.
    /// </summary>
    public void Open(string gate) => m_gates[gate].TrySetResult();

    public async Task InitializeAsync()
    {
        m_server = await LoopbackServer.StartAsync(app =>
        {
            app.Use((context, next) =>
            {
                // Counted on arrival, so a request that later hangs or is cut off is included.
                Interlocked.Increment(ref m_hits);
                return next(context);
            });
            app.MapDataServer(new DataServerOptions { RecordFolder = RecordFolder });
            MapFaults(app);
        });
    }

    public async Task DisposeAsync()
    {
        // Handlers still waiting at a gate are released first, so that they cannot hold up the
        // server's shutdown. The folder goes last because the server's records live in it.
        foreach (TaskCompletionSource gate in m_gates.Values)
        {
            gate.TrySetResult();
        }
        await m_server!.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>A mono 16-bit WAVE file of four samples at 8 kHz.</summary>
    private static byte[] Wave()
    {
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        // The u8 literals are written as raw bytes; a string would get a length prefix and spoil
        // the header.
        w.Write("RIFF"u8);
        // The RIFF size is the file length less the first eight bytes: 52 - 8 = 44.
        w.Write(36 + 8);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(8000);
        // Bytes per second: 8000 samples of 2 bytes on one channel.
        w.Write(16000);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(8);
        w.Write(new byte[8]);
        return stream.ToArray();
    }

    private void MapFaults(WebApplication app)
    {
        app.MapMethods("/status/{code:int}", ["GET", "POST", "HEAD", "PUT"], (int code) => Results.Text($"error body {code}", statusCode: code));
        // Ends only when the client gives up or the connection closes.
        app.MapMethods("/hang", ["GET", "POST"], (HttpContext context) => Task.Delay(Timeout.Infinite, context.RequestAborted));
        app.MapGet("/short", async (HttpContext context) =>
        {
            // Promises 100 bytes and sends 10; the flush pushes them out before the connection is
            // dropped.
            context.Response.ContentLength = 100;
            await context.Response.Body.WriteAsync(new byte[10]);
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
        app.MapGet("/chunked", async (HttpContext context) =>
        {
            await context.Response.WriteAsync("first,");
            // Flushing before the body is complete sends the headers without a Content-Length.
            await context.Response.Body.FlushAsync();
            await context.Response.WriteAsync("second");
        });
        app.MapMethods("/bytes/{size:int}", ["GET", "HEAD"], (int size) => Results.Bytes(Body(size), "application/octet-stream"));
        app.MapGet("/bundle", () => Results.Bytes(Bundle(), "application/octet-stream"));
        app.MapGet("/png", () => Results.Bytes(new Texture2D(3, 2).EncodeToPNG(), "image/png"));
        app.MapGet("/photo.jpg", () => Results.Bytes(Convert.FromBase64String(TestImages.GREY_JPEG), "image/jpeg"));
        app.MapGet("/sound.wav", () => Results.Bytes(Wave(), "audio/wav"));
        app.MapGet("/music.ogg", () => Results.Bytes(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "audio", "home_bgm.ogg")), "audio/ogg"));
        app.MapGet("/gated/{gate}", async (HttpContext context, string gate) =>
        {
            byte[] body = Body(GATED_SIZE);
            context.Response.ContentLength = body.Length;
            // Sends 50,000 bytes, then waits for Open; a client that leaves cancels the wait
            // through RequestAborted.
            await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await context.Response.Body.FlushAsync();
            await m_gates[gate].Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(body.AsMemory(body.Length / 2));
        });
        // Header names are put in lower case, so tests look them up that way whatever the client
        // sent. The query keeps its leading question mark and its escapes.
        app.MapMethods("/echo", ["GET", "POST", "PUT"], async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            return Results.Json(new
            {
                method = context.Request.Method,
                query = context.Request.QueryString.Value,
                headers = context.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString()),
                body = await reader.ReadToEndAsync(),
            });
        });
    }

    /// <summary>The package served at "/bundle": one entry "Assets/Res/a.txt" holding "hello".</summary>
    public static byte[] Bundle() => BundleArchive.Write([new("Assets/Res/a.txt", "hello"u8.ToArray())]);

    /// <summary>
    /// Tests can rebuild the expected bytes from the size alone. Values wrap at 256: index 37 gives
    /// 259, stored as 3.
    /// </summary>
    public static byte[] Body(int size) => [.. Enumerable.Range(0, size).Select(i => (byte)(i * 7))];
}
