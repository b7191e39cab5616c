/*
 * Answers GET requests below either prefix with files of the version folder, spoiled on demand by
 * injected faults. Serve takes the matching faults first, then applies them in a fixed order:
 * delay, error status, file lookup, body. A body without body faults goes out through
 * SendFileAsync, while SendFaulty copies it block by block to flip, cut or hold it at exact
 * offsets.
 */
using System.Buffers;

namespace Brimvale.DevServer.Gateway;

/// <summary>The resource gateway: a PackTool server version served at "/hotUpdate/qrn/" and "/QRN/".</summary>
public static class GatewayEndpoints
{
    public const string DEV_PREFIX = "/hotUpdate/qrn/";
    public const string REL_PREFIX = "/QRN/";

    public static WebApplication MapGateway(this WebApplication app, GatewayOptions options, GatewayFaults faults)
    {
        foreach (string prefix in new[] { DEV_PREFIX, REL_PREFIX })
        {
            // The catch-all parameter also matches the bare prefix, where path is null and becomes
            // "".
            app.MapGet(prefix + "{**path}", (HttpContext context, string? path) => Serve(context, path ?? string.Empty, options, faults));
        }
        return app;
    }

    private static async Task Serve(HttpContext context, string path, GatewayOptions options, GatewayFaults faults)
    {
        // Taken before the file is looked up, so a request that ends in 404 is logged and uses up
        // its faults too.
        List<GatewayFault> taken = faults.Take(path, context.Request.QueryString.Value ?? string.Empty);
        // Delays of several matching faults add up: 200 ms and 300 ms wait 500 ms.
        TimeSpan delay = taken.Aggregate(TimeSpan.Zero, (sum, fault) => sum + fault.Delay);
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay, context.RequestAborted);
        }
        // The first taken fault with a status decides, even if the file does not exist; its body
        // faults are then without effect.
        if (taken.FirstOrDefault(fault => fault.Status != 0) is GatewayFault status)
        {
            context.Response.StatusCode = status.Status;
            return;
        }
        string? file = options.Resolve(path);
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = Path.GetExtension(file) is ".txt" or ".json" or ".version" or ".hash" or ".sig"
            ? "text/plain; charset=utf-8"
            : "application/octet-stream";
        context.Response.Headers.CacheControl = "no-cache";
        // The smallest offset wins, so cuts at 500 and 200 give 200; -1 means that no taken fault
        // asks for one. Offset 0 is valid and sends no body bytes.
        long cut = taken.Where(fault => fault.CutAfter >= 0).Select(fault => fault.CutAfter).DefaultIfEmpty(-1).Min();
        long hold = taken.Where(fault => fault.HoldAfter >= 0).Select(fault => fault.HoldAfter).DefaultIfEmpty(-1).Min();
        long[] flips = taken.Where(fault => fault.WrongByteAt >= 0).Select(fault => fault.WrongByteAt).ToArray();
        if (cut < 0 && hold < 0 && flips.Length == 0)
        {
            await context.Response.SendFileAsync(file, context.RequestAborted);
            return;
        }
        await SendFaulty(context, file, cut, hold, flips);
    }

    private static async Task SendFaulty(HttpContext context, string file, long cut, long hold, long[] flips)
    {
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
        // Announces the full length even when the body will stop early, so the client can tell
        // that bytes are missing.
        context.Response.ContentLength = stream.Length;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long position = 0;
            int read;
            while ((read = await stream.ReadAsync(buffer, context.RequestAborted)) > 0)
            {
                foreach (long flip in flips)
                {
                    // Flip offsets count from the start of the file. In a block starting at 65536,
                    // offset 70000 is buffer index 4464; offsets past the end never match.
                    if (flip >= position && flip < position + read)
                    {
                        buffer[flip - position] ^= 0xFF;
                    }
                }
                // Earlier blocks went out whole, so cut is at least position here and the
                // difference fits the buffer. A cut at or beyond the file length never triggers.
                // Tested before hold, it wins when both fall into one block.
                if (cut >= 0 && position + read > cut)
                {
                    await context.Response.Body.WriteAsync(buffer.AsMemory(0, (int)(cut - position)), context.RequestAborted);
                    // Flushed first, since the abort may discard bytes that are still buffered.
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    context.Abort();
                    return;
                }
                if (hold >= 0 && position + read > hold)
                {
                    await context.Response.Body.WriteAsync(buffer.AsMemory(0, (int)(hold - position)), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    // Waits until the client disconnects; the empty continuation absorbs the
                    // cancellation, so the request ends without an exception and the buffer goes
                    // back to the pool.
                    await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
                    return;
                }
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
                position += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
