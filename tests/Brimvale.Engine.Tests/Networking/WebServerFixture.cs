/*
 * Serves known HTTP replies over loopback, so web-request tests can check exact bytes, headers,
 * statuses and timing. InitializeAsync has to finish before Url is used, because it creates both
 * servers that Url chooses between. To hold a transfer half-way, a test takes an id from NewGate,
 * puts it in a route's path and calls Open once the handler may go on; the gate table is the state
 * that test and handlers share. Sized bodies come from Pattern through WritePattern, so a test can
 * work out the expected byte from its index alone.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Brimvale.Engine.Tests.Networking;

/// <summary>
/// One loopback server with the routes the web-request tests need: plain bodies, error statuses,
/// broken and unsized bodies, bodies held half-way until a test opens a gate, echo and form parsing.
/// </summary>
public sealed class WebServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Concurrent because tests add gates while request handlers look them up on other threads.
    /// Entries stay after opening, so a gate opened before its request arrives still lets that
    /// request through.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> m_gates = new();
    private LoopbackServer? m_server;
    private ShortBodyServer? m_shortBody;

    /// <summary>A route of the server; "/short" goes to a server that sends 10 of 100 promised bytes and closes cleanly.</summary>
    public string Url(string path) => path == "/short" ? m_shortBody!.Url : m_server!.Url(path);

    /// <summary>A gate id for the "/gated" and "/slowread" routes; the route waits until <see cref="Open"/>.</summary>
    public string NewGate()
    {
        string id = Guid.NewGuid().ToString("N");
        // Asynchronous continuations keep the waiting handler from running inside the test's own
        // call to Open.
        m_gates[id] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return id;
    }

    /// <summary>
    /// A second opening does nothing, so DisposeAsync may open the same gate again; an id that
    /// NewGate did not hand out throws KeyNotFoundException.
    /// </summary>
    public void Open(string gate) => m_gates[gate].TrySetResult();

    /// <summary>The byte at <paramref name="index"/> of every generated body.</summary>
    public static byte Pattern(long index) => (byte)((index * 31 + 7) % 251);

    public async Task InitializeAsync()
    {
        m_server = await LoopbackServer.StartAsync(Map);
        m_shortBody = new ShortBodyServer();
    }

    public async Task DisposeAsync()
    {
        m_shortBody!.Dispose();
        // Releases handlers still waiting on a gate before the server that runs them is disposed.
        foreach (TaskCompletionSource gate in m_gates.Values)
        {
            gate.TrySetResult();
        }
        await m_server!.DisposeAsync();
    }

    private void Map(WebApplication app)
    {
        app.MapGet("/text", (HttpContext context) =>
        {
            context.Response.Headers["X-Test"] = "yes";
            // The "ö" takes two bytes in UTF-8, so these 11 characters make a 12-byte body, and
            // decoding with the wrong charset shows.
            return Results.Text("hello wörld", "text/plain; charset=utf-8");
        });
        app.MapMethods("/status/{code:int}", ["GET", "POST", "HEAD"], (int code) => Results.Text($"error body {code}", statusCode: code));
        app.MapGet("/png", () =>
        {
            // The two pixels differ in colour and alpha, so swapped channels, a mirrored row or
            // lost alpha would change the decoded image.
            var texture = new Texture2D(2, 1);
            texture.SetPixel(0, 0, new Color32(255, 0, 0, 255));
            texture.SetPixel(1, 0, new Color32(0, 0, 255, 128));
            return Results.Bytes(texture.EncodeToPNG(), "image/png");
        });
        app.MapGet("/jpg", () => Results.Bytes(Convert.FromBase64String(ImageFiles.JPEG_BASELINE_444), "image/jpeg"));
        app.MapGet("/chunked", async (HttpContext context) =>
        {
            foreach (string part in new[] { "one,", "two,", "three" })
            {
                // No Content-Length is set and each part is flushed, so the client gets the body
                // in pieces without knowing its size.
                await context.Response.WriteAsync(part);
                await context.Response.Body.FlushAsync();
            }
        });
        app.MapMethods("/bytes/{size:long}", ["GET", "HEAD"], async (HttpContext context, long size) =>
        {
            // Set for HEAD as well, which reports the size without a body; for GET it has to match
            // the bytes written.
            context.Response.ContentLength = size;
            if (context.Request.Method == "GET")
            {
                await WritePattern(context, 0, size);
            }
        });
        app.MapGet("/gated/{gate}/{size:long}", async (HttpContext context, string gate, long size) =>
        {
            context.Response.ContentLength = size;
            // The first half is flushed so that it can arrive before the gate opens: with size 5,
            // bytes 0 and 1 go now and 2 to 4 afterwards.
            await WritePattern(context, 0, size / 2);
            await context.Response.Body.FlushAsync();
            await m_gates[gate].Task.WaitAsync(context.RequestAborted);
            await WritePattern(context, size / 2, size);
        });
        app.MapGet("/hang", async (HttpContext context) => await Task.Delay(Timeout.Infinite, context.RequestAborted));
        app.MapMethods("/echo", ["GET", "POST", "PUT"], async (HttpContext context) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            // Base64 carries bytes that are not valid text through JSON, and lower-case header
            // names spare tests from matching the client's casing.
            return Results.Json(new
            {
                method = context.Request.Method,
                contentType = context.Request.ContentType,
                headers = context.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString()),
                body = Convert.ToBase64String(body.ToArray()),
            });
        });
        app.MapPost("/form", async (HttpContext context) =>
        {
            IFormCollection form = await context.Request.ReadFormAsync();
            var files = new List<object>();
            foreach (IFormFile file in form.Files)
            {
                using var reader = new StreamReader(file.OpenReadStream());
                files.Add(new { name = file.Name, fileName = file.FileName, contentType = file.ContentType, content = await reader.ReadToEndAsync() });
            }
            return Results.Json(new { files, fields = form.ToDictionary(f => f.Key, f => f.Value.ToString()) });
        });
        app.MapPost("/slowread/{gate}", async (HttpContext context, string gate) =>
        {
            // Leaves the upload unread until the gate opens, so a body larger than the transport's
            // buffers stalls part-way.
            await m_gates[gate].Task.WaitAsync(context.RequestAborted);
            long length = 0;
            byte[] buffer = new byte[64 * 1024];
            int read;
            while ((read = await context.Request.Body.ReadAsync(buffer)) > 0)
            {
                length += read;
            }
            return Results.Text(length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        app.MapGet("/gzip", async (HttpContext context) =>
        {
            if (!context.Request.Headers.AcceptEncoding.ToString().Contains("gzip", StringComparison.Ordinal))
            {
                context.Response.StatusCode = 406;
                return;
            }
            context.Response.Headers.ContentEncoding = "gzip";
            // Disposal writes the end of the gzip data, so it must happen before the handler
            // returns, and asynchronously, as ASP.NET Core refuses synchronous body writes by
            // default. The body unpacks to 16 × 1000 = 16,000 bytes.
            await using var gzip = new GZipStream(context.Response.Body, CompressionLevel.Fastest, leaveOpen: true);
            await gzip.WriteAsync(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("compressed text ", 1000))));
        });
    }

    private static async Task WritePattern(HttpContext context, long from, long to)
    {
        // The pattern repeats every 251 indexes, and 251 × 4096 = 1,028,096 bytes hold whole
        // periods, so wrapping round the block does not shift it.
        byte[] block = new byte[251 * 4096];
        for (int i = 0; i < block.Length; i++)
        {
            block[i] = Pattern(i);
        }
        // Blocks start on a multiple of 251, so the pattern lines up with the absolute offset.
        long position = from;
        while (position < to)
        {
            // Only the first write can start inside the block. From 1,000,000 to 2,000,000, it
            // sends 28,096 bytes at offset 1,000,000, then 971,904 at offset 0.
            int offset = (int)(position % block.Length);
            int count = (int)Math.Min(block.Length - offset, to - position);
            await context.Response.Body.WriteAsync(block.AsMemory(offset, count), context.RequestAborted);
            position += count;
        }
    }

    /// <summary>
    /// Needs a request whose downloaded text is JSON. The element reads from its document, so
    /// disposing the document here would make the result unusable.
    /// </summary>
    public static JsonElement Json(WebRequest request) => JsonDocument.Parse(request.downloadHandler!.text!).RootElement;
}
