/*
 * Fetches package files over HTTP through one shared client, either whole into memory or streamed
 * to disk. Both public methods hand a per-address delegate to WithFallback, which runs it on the
 * main address and, after a transfer failure, on the fallback. A bundle goes through DownloadOnce
 * into the temporary path, where its size, CRC and SHA-256 are checked, and it is moved to the
 * final path only after that. Timeouts and network errors are rethrown with the address in their
 * message, so the PackageException that ends a failed request shows where each attempt broke.
 */
using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Net;
using System.Security.Cryptography;

namespace Brimvale.Packages;

/// <summary>HTTP access to a package's server files: the main address first, then the fallback.</summary>
internal static class RemoteFetcher
{
    private const int CHUNK = 64 * 1024;

    /// <summary>
    /// Decompression stays off so that the bytes counted and hashed are those the server sent. The
    /// client has no timeout of its own; each request brings a token with its own limit. Recycling
    /// pooled connections lets a changed DNS entry take effect.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxConnectionsPerServer = 64,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Fetches a small file whole (version, hash, manifest), within <paramref name="timeoutSeconds"/> per address.</summary>
    public static async Task<byte[]> GetBytesAsync(IRemoteServices remote, string fileName, int timeoutSeconds, bool appendTimeTicks)
    {
        return await WithFallback(remote, fileName, async url =>
        {
            if (appendTimeTicks)
            {
                // The ticks make each URL different, so a cache keyed by URL has no stored answer
                // for it. An address that already has a query, such as a?x=1, becomes a?x=1&t=...
                url += (url.Contains('?') ? "&" : "?") + "t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
            }
            // One limit covers headers and body together. The floor of one second matters because
            // a zero delay would cancel the request at once.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
                using HttpResponseMessage response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                EnsureSuccess(response, url);
                return await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                throw new TimeoutException($"{url}: no answer within {timeoutSeconds} s");
            }
            catch (HttpRequestException e) when (e.StatusCode is null)
            {
                throw new HttpRequestException($"{url}: {e.Message}", e);
            }
            catch (IOException e)
            {
                throw new IOException($"{url}: {e.Message}", e);
            }
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Downloads one bundle file into <paramref name="tempPath"/>, checks its size and CRC, then moves it
    /// to <paramref name="finalPath"/>. The request fails when no bytes arrive for <paramref name="timeoutSeconds"/>.
    /// A failed attempt leaves nothing behind; <paramref name="onBytes"/> receives every chunk's size, and a
    /// negative total for what a failed attempt had counted.
    /// </summary>
    public static Task DownloadBundleAsync(IRemoteServices remote, PackageBundle bundle, string tempPath, string finalPath,
        int timeoutSeconds, Action<long> onBytes, CancellationToken cancel)
    {
        return WithFallback(remote, bundle.FileName, async url =>
        {
            // Sum of what this attempt has reported, kept per address so that a failure takes back
            // only its own share before the fallback counts from zero.
            long counted = 0;
            try
            {
                await DownloadOnce(url, bundle, tempPath, timeoutSeconds, bytes =>
                {
                    counted += bytes;
                    onBytes(bytes);
                }, cancel).ConfigureAwait(false);
                Directory.CreateDirectory(Path.GetDirectoryName(finalPath)!);
                // Reached only when every check has passed, so a file at the final path is a
                // complete one.
                File.Move(tempPath, finalPath, overwrite: true);
                return true;
            }
            catch
            {
                // Runs for cancellation too, since the catch has no filter. If 65536 and 1000
                // bytes were reported, onBytes now gets -66536 and the caller's progress is back
                // where it was.
                TryDelete(tempPath);
                onBytes(-counted);
                throw;
            }
        });
    }

    private static async Task DownloadOnce(string url, PackageBundle bundle, string tempPath, int timeoutSeconds, Action<long> onBytes, CancellationToken cancel)
    {
        var idle = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds));
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The timer limits silence, not the whole download: it starts before the request and is
        // set again after every chunk. Being linked to the caller's token, it also ends the
        // transfer when the caller cancels.
        watchdog.CancelAfter(idle);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(CHUNK);
        // Stays -1 until the response is accepted, which tells the two IOException handlers below
        // whether the transfer had begun.
        long total = -1;
        try
        {
            using HttpResponseMessage response = await s_client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
            EnsureSuccess(response, url);
            Directory.CreateDirectory(Path.GetDirectoryName(tempPath)!);
            var crc = new Crc32();
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            total = 0;
            // The chunks are large already, so the stream does no buffering. This scope closes the
            // file before the checks, because an open handle with FileShare.None could block the
            // later move or delete.
            await using (var file = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0, useAsync: true))
            await using (Stream body = await response.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false))
            {
                int read;
                // The rented array may be longer than CHUNK, so the slice keeps reads to that
                // size.
                while ((read = await body.ReadAsync(buffer.AsMemory(0, CHUNK), watchdog.Token).ConfigureAwait(false)) > 0)
                {
                    watchdog.CancelAfter(idle);
                    total += read;
                    // Checked before the write, so an oversized body stops early. With a FileSize
                    // of 100000 and two reads of 65536, the second makes 131072 and is neither
                    // written nor reported.
                    if (total > bundle.FileSize)
                    {
                        throw new InvalidDataException($"{url}: the server sends more than the {bundle.FileSize} bytes the manifest gives");
                    }
                    crc.Append(buffer.AsSpan(0, read));
                    sha.AppendData(buffer, 0, read);
                    await file.WriteAsync(buffer.AsMemory(0, read), watchdog.Token).ConfigureAwait(false);
                    onBytes(read);
                }
            }
            if (total != bundle.FileSize)
            {
                throw new InvalidDataException($"{url}: received {total} bytes, the manifest gives {bundle.FileSize}");
            }
            // Both sides are eight lowercase hex digits, so plain string equality is enough; 0xab
            // becomes 000000ab.
            string actual = PackageFiles.FormatCrc(crc.GetCurrentHashAsUInt32());
            if (actual != bundle.FileCRC)
            {
                throw new InvalidDataException($"{url}: CRC {actual} does not match the manifest's {bundle.FileCRC}");
            }
            // The CRC catches damage; the SHA-256 of a signed manifest also catches a file made to fit that CRC.
            if (!string.Equals(Convert.ToHexStringLower(sha.GetHashAndReset()), bundle.FileHash, StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException($"{url}: its SHA-256 does not match the manifest's fileHash");
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The caller's token is not cancelled here, so the idle timer fired. A real
            // cancellation skips this handler and leaves as OperationCanceledException.
            throw new TimeoutException($"{url}: no data for {timeoutSeconds} s");
        }
        catch (HttpRequestException e) when (e.StatusCode is null)
        {
            // Errors from EnsureSuccess have a status code and already name the address, so the
            // filter lets them pass unwrapped.
            throw new HttpRequestException($"{url}: {e.Message}", e);
        }
        catch (IOException e) when (total >= 0)
        {
            throw new IOException($"{url}: the transfer broke after {total} of {bundle.FileSize} bytes ({e.Message})", e);
        }
        catch (IOException e)
        {
            throw new IOException($"{url}: {e.Message}", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task<T> WithFallback<T>(IRemoteServices remote, string fileName, Func<string, Task<T>> fetch)
    {
        string main = remote.GetRemoteMainURL(fileName);
        try
        {
            return await fetch(main).ConfigureAwait(false);
        }
        catch (Exception e) when (IsTransferFailure(e))
        {
            string fallback = remote.GetRemoteFallbackURL(fileName);
            // With a single address there is nothing else to try, so the first error is reported
            // at once.
            if (fallback == main)
            {
                throw Failure(e);
            }
            try
            {
                return await fetch(fallback).ConfigureAwait(false);
            }
            catch (Exception f) when (IsTransferFailure(f))
            {
                // The message joins both failures, while the inner exception is the fallback's.
                throw new PackageException($"{e.Message}; fallback {f.Message}", f);
            }
        }
    }

    /// <summary>
    /// Decides what is worth a second address. OperationCanceledException is not listed, so a
    /// cancelled download ends without trying the fallback.
    /// </summary>
    private static bool IsTransferFailure(Exception e) =>
        e is HttpRequestException or IOException or TimeoutException or InvalidDataException or UnauthorizedAccessException or PackageException;

    /// <summary>
    /// An existing PackageException is passed on as it is instead of being wrapped again.
    /// </summary>
    private static PackageException Failure(Exception e) => e as PackageException ?? new PackageException(e.Message, e);

    private static void EnsureSuccess(HttpResponseMessage response, string url)
    {
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"{url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        }
    }

    /// <summary>
    /// Runs while another exception is being handled, so a failed delete is swallowed to keep it
    /// from hiding the real cause.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
