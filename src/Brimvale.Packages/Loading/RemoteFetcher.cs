/*
 * Downloads a package's server files over one shared HTTP client. Small files are read whole into
 * memory under a byte cap and a total time limit; bundles are streamed into a PartialFile, hashed
 * as they arrive and moved into place only after size, CRC and SHA-256 agree. Both paths run
 * through WithFallback, which tries the main address, then the fallback on a transfer failure, and
 * reports the outcome as a PackageException. RemoteRoutes learns redirects from successful
 * answers, so it should be shared by a package's requests. Failure messages begin with the url,
 * and exception filters rely on that to avoid wrapping them twice.
 */
using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Brimvale.Packages;

/// <summary>HTTP access to a package's server files: the main address first, then the fallback.</summary>
internal static class RemoteFetcher
{
    /// <summary>The cap of the one-line files: the version, the manifest's hash and its signature.</summary>
    public const int SMALL_FILE_LIMIT = 4096;

    /// <summary>
    /// The most one body read asks for, 1,048,576 bytes. It is also the size asked of the array
    /// pool, which may hand out a larger array.
    /// </summary>
    private const int CHUNK = 1 << 20;

    /// <summary>
    /// Shared by all requests so that connections are reused. The two-minute lifetime makes new
    /// connections look up the host again, so a changed DNS entry is picked up while the process
    /// runs.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        MaxConnectionsPerServer = 64,
        // Decoded by us, so that any encoding a server sends is read, asked for or not.
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        // Each request brings its own limit through its token: a total time for small files, an
        // idle time for bundles, which may rightly take long.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Fetches a small file whole (version, hash, manifest), within <paramref name="timeoutSeconds"/> per address.
    /// A file larger than <paramref name="maxBytes"/> once decoded is refused as damaged, without reading the rest.
    /// </summary>
    public static async Task<byte[]> GetBytesAsync(RemoteRoutes routes, string fileName, int timeoutSeconds, bool appendTimeTicks, long maxBytes)
    {
        // The lambda runs once per address, so the fallback gets a fresh request and a full time
        // limit of its own.
        return await WithFallback(routes, fileName, async url =>
        {
            // Routes are learned from the address as it was before the tick parameter goes on.
            string asked = url;
            if (appendTimeTicks)
            {
                // A query that differs per request keeps a cache from answering with an old copy.
                // An address that already has a query, such as "v?x=1", becomes "v?x=1&t=...".
                url += (url.Contains('?') ? "&" : "?") + "t=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
            }
            // One limit covers the wait for the headers and the reading of the body; zero or
            // negative seconds count as 1.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
            // Declared outside the try so that the decoding failure below can name the encodings.
            string[] encodings = [];
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
                AskForCompression(request);
                using HttpResponseMessage response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                EnsureSuccess(response, url);
                // Comes after the status check, so an error answer teaches no route. The request's
                // address is by now the one the last redirect led to.
                routes.Remember(asked, response.RequestMessage?.RequestUri, fileName);
                encodings = ContentDecoding.EncodingsOf(response);
                // Content-Length counts the bytes as sent, so it can only be held against the cap
                // when they are not compressed. A missing length compares as false, and
                // ReadBounded then enforces the cap while reading.
                if (encodings.Length == 0 && response.Content.Headers.ContentLength > maxBytes)
                {
                    throw TooLarge(url, maxBytes);
                }
                await using Stream body = ContentDecoding.Decode(await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false), encodings, url);
                return await ReadBounded(body, maxBytes, url, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                throw new TimeoutException($"{url}: no answer within {timeoutSeconds} s");
            }
            catch (HttpRequestException e) when (e.StatusCode is null)
            {
                // No status means that no server answer was judged, as when connecting fails. A
                // RemoteStatusException has one and passes unchanged, its message already naming
                // the url.
                throw new HttpRequestException($"{url}: {e.Message}", e);
            }
            catch (InvalidDataException e) when (!e.Message.StartsWith(url, StringComparison.Ordinal))
            {
                // TooLarge's message starts with the url and so slips past this filter; what is
                // left comes from decoding.
                throw new InvalidDataException($"{url}: its body cannot be decoded{ContentDecoding.Describe(encodings)}: {e.Message}", e);
            }
            catch (IOException e)
            {
                throw new IOException($"{url}: {e.Message}", e);
            }
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Downloads one bundle into <paramref name="partialPath"/>, checks its size, CRC and hash, then moves it
    /// to <paramref name="finalPath"/>. The request fails when no bytes arrive for <paramref name="timeoutSeconds"/>.
    /// What a broken transfer got stays in the partial file, with the server's validator beside it, and the
    /// next try asks only for the rest; a file that arrived damaged is dropped whole. <paramref name="onBytes"/>
    /// receives every chunk's size (and the size of what a resumed file already had), and a negative total
    /// for what a failed attempt had counted.
    /// </summary>
    public static Task DownloadBundleAsync(RemoteRoutes routes, PackageBundle bundle, string partialPath, string finalPath,
        int timeoutSeconds, Action<long> onBytes, CancellationToken cancel)
    {
        return WithFallback(routes, bundle.FileName, async url =>
        {
            // Sums what this attempt reported, including a resumed prefix, so that a failure can
            // take back exactly that amount.
            long counted = 0;
            try
            {
                await DownloadOnce(routes, url, bundle, partialPath, finalPath, timeoutSeconds, bytes =>
                {
                    counted += bytes;
                    onBytes(bytes);
                }, cancel).ConfigureAwait(false);
                // The value means nothing; WithFallback needs a result type.
                return true;
            }
            catch
            {
                // Runs for cancellation too. If 300 bytes were resumed and 200 received, -500 is
                // reported, and the next attempt counts its own prefix afresh.
                onBytes(-counted);
                throw;
            }
        });
    }

    private static async Task DownloadOnce(RemoteRoutes routes, string url, PackageBundle bundle, string partialPath, string finalPath,
        int timeoutSeconds, Action<long> onBytes, CancellationToken cancel)
    {
        using var partial = PartialFile.Open(partialPath);
        // The idle clock starts here, so a server that never sends headers also runs into it.
        using var watchdog = new IdleWatchdog(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)), cancel);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(CHUNK);
        // -1 until the kept prefix is hashed, then the length of the file so far. The IOException
        // handlers use the sign to tell a broken transfer from an earlier failure.
        long total = -1;
        bool keep = false;
        try
        {
            // 0 asks for the whole file. With a FileSize of 1000, a 600-byte partial file gives
            // 600, while an empty one or one of 1000 bytes or more gives 0.
            long have = partial.Resumable(bundle.FileSize);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (have > 0)
            {
                // The rest is asked for plain: a compressed answer could not continue the decoded bytes.
                request.Headers.Range = new RangeHeaderValue(have, null);
                if (partial.Validator is string validator)
                {
                    // If-Range makes the server send the rest only if the file still matches, and
                    // otherwise the whole file with status 200. Dates and ETags need different
                    // header constructors.
                    request.Headers.IfRange = PartialFile.IsDate(validator)
                        ? new RangeConditionHeaderValue(DateTimeOffset.Parse(validator, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal))
                        : new RangeConditionHeaderValue(new EntityTagHeaderValue(validator));
                }
            }
            else
            {
                AskForCompression(request);
            }
            using HttpResponseMessage response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, watchdog.Token).ConfigureAwait(false);
            // The server cannot serve a range from that byte, so the prefix is dropped before
            // failing. The exception counts as a transfer failure, so a differing fallback address
            // is tried from byte 0.
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                partial.Restart();
                throw new InvalidDataException($"{url}: the server refuses to resume at byte {have}; the next try starts again");
            }
            EnsureSuccess(response, url);
            routes.Remember(url, response.RequestMessage?.RequestUri, bundle.FileName);
            string[] encodings = ContentDecoding.EncodingsOf(response);
            if (have > 0 && !ResumesAt(response, have, encodings))
            {
                // A 200 (the file changed, or no ranges) or a range we did not ask for: start again from byte 0.
                have = 0;
            }
            // Must follow the decision on have: 0 truncates the file. A compressed answer's
            // validator is left out because it belongs to the encoded form, while the file holds
            // decoded bytes.
            partial.Begin(have, encodings.Length == 0 ? ValidatorOf(response) : null, bundle.FileSize);
            // Both checks depend on byte order, so the kept prefix has to be fed in before the
            // first new chunk.
            var crc = new Crc32();
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            partial.HashPrefix(crc, sha, buffer);
            total = have;
            if (have > 0)
            {
                onBytes(have);
            }
            // From here on a broken or cancelled transfer leaves a prefix worth resuming, unless
            // the file is a private one.
            keep = partial.CanResume;
            await using (Stream body = ContentDecoding.Decode(await response.Content.ReadAsStreamAsync(watchdog.Token).ConfigureAwait(false), encodings, url))
            {
                int read;
                while ((read = await body.ReadAsync(buffer.AsMemory(0, CHUNK), watchdog.Token).ConfigureAwait(false)) > 0)
                {
                    watchdog.Touch();
                    // Tested before hashing and writing, so the file never grows past FileSize.
                    // With 900 of 1000 bytes present, a read of 200 is refused and the partial
                    // file dropped.
                    if (total + read > bundle.FileSize)
                    {
                        keep = false;
                        throw new InvalidDataException($"{url}: the server sends more than the {bundle.FileSize} bytes the manifest gives{ContentDecoding.Describe(encodings)}");
                    }
                    crc.Append(buffer.AsSpan(0, read));
                    sha.AppendData(buffer, 0, read);
                    partial.Write(buffer.AsSpan(0, read), total);
                    total += read;
                    onBytes(read);
                }
            }
            // The body ended without an error, so a failed check below means wrong content.
            // Resuming would only carry it along, so the file is not kept.
            keep = false;
            if (total != bundle.FileSize)
            {
                throw new InvalidDataException($"{url}: received {total} bytes, the manifest gives {bundle.FileSize}{ContentDecoding.Describe(encodings)}");
            }
            // Compared as exact text, so the manifest has to write CRCs the way FormatCrc does;
            // the hash comparison ignores case.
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
            // Closes the handle before moving the file. End then sees that it has moved and
            // deletes nothing.
            partial.MoveTo(finalPath);
        }
        catch (OperationCanceledException) when (watchdog.Expired)
        {
            // Only the watchdog's own cancellation becomes a timeout. The caller's stays an
            // OperationCanceledException, which WithFallback lets through without trying the other
            // address.
            throw new TimeoutException($"{url}: no data for {timeoutSeconds} s");
        }
        catch (HttpRequestException e) when (e.StatusCode is null)
        {
            throw new HttpRequestException($"{url}: {e.Message}", e);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(url, StringComparison.Ordinal))
        {
            // Bytes decoded before the damage showed are not relied on either.
            keep = false;
            throw new InvalidDataException($"{url}: its body cannot be decoded: {e.Message}", e);
        }
        catch (IOException e) when (total >= 0)
        {
            // The count includes the resumed prefix, and keep is left as it was so that the next
            // try can continue.
            throw new IOException($"{url}: the transfer broke after {total} of {bundle.FileSize} bytes ({e.Message})", e);
        }
        catch (IOException e)
        {
            throw new IOException($"{url}: {e.Message}", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            // Closes the file and, by keep, either leaves it with its validator or deletes it.
            partial.End(keep);
        }
    }

    /// <summary>
    /// True only for an unencoded 206 whose Content-Range starts exactly at the byte asked for.
    /// With have at 3000, "bytes 3000-9999/10000" passes and "bytes 0-9999/10000" does not.
    /// </summary>
    private static bool ResumesAt(HttpResponseMessage response, long have, string[] encodings) =>
        response.StatusCode == HttpStatusCode.PartialContent && encodings.Length == 0
        && response.Content.Headers.ContentRange is { From: long from, HasRange: true } && from == have;

    /// <summary>What a later Range request may name in If-Range: a strong ETag, else the Last-Modified date.</summary>
    private static string? ValidatorOf(HttpResponseMessage response)
    {
        // A weak ETag does not promise identical bytes, so it cannot vouch for joining two parts.
        if (response.Headers.ETag is { IsWeak: false } tag)
        {
            return tag.Tag;
        }
        // "R" is the HTTP date form, which PartialFile.IsDate recognises when the tag is read
        // back. Without the header the result is null.
        return response.Content.Headers.LastModified?.ToString("R", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// With automatic decompression off, the handler adds no Accept-Encoding of its own.
    /// </summary>
    private static void AskForCompression(HttpRequestMessage request)
    {
        foreach (StringWithQualityHeaderValue encoding in ContentDecoding.ACCEPTED)
        {
            request.Headers.AcceptEncoding.Add(encoding);
        }
    }

    /// <summary>
    /// Counts decoded bytes, so a small compressed body cannot unfold past the cap. Exactly
    /// maxBytes is still accepted; the chunk that would exceed it is never stored.
    /// </summary>
    private static async Task<byte[]> ReadBounded(Stream body, long maxBytes, string url, CancellationToken cancel)
    {
        using var bytes = new MemoryStream();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (bytes.Length + read > maxBytes)
                {
                    throw TooLarge(url, maxBytes);
                }
                bytes.Write(buffer, 0, read);
            }
            return bytes.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static InvalidDataException TooLarge(string url, long maxBytes) =>
        new($"{url}: larger than the {maxBytes} bytes such a file may have; refused as damaged");

    /// <summary>
    /// Runs fetch on the main address and, after a transfer failure, once on the fallback. If both
    /// fail, the message joins the two, while the inner exception is the fallback's.
    /// </summary>
    private static async Task<T> WithFallback<T>(RemoteRoutes routes, string fileName, Func<string, Task<T>> fetch)
    {
        string main = routes.MainUrl(fileName);
        try
        {
            return await fetch(main).ConfigureAwait(false);
        }
        catch (Exception e) when (IsTransferFailure(e))
        {
            // Asked for only now, so a redirect learned during the first attempt already applies.
            // Equal addresses are not tried twice.
            string fallback = routes.FallbackUrl(fileName);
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
                throw new PackageException($"{e.Message}; fallback {f.Message}", f);
            }
        }
    }

    /// <summary>
    /// Cancellation is absent on purpose: it must end the download, not start another attempt.
    /// </summary>
    private static bool IsTransferFailure(Exception e) =>
        e is HttpRequestException or IOException or TimeoutException or InvalidDataException or UnauthorizedAccessException or PackageException;

    /// <summary>
    /// A PackageException goes on as it is, so its message is not nested in a second one.
    /// </summary>
    private static PackageException Failure(Exception e) => e as PackageException ?? new PackageException(e.Message, e);

    private static void EnsureSuccess(HttpResponseMessage response, string url)
    {
        if (!response.IsSuccessStatusCode)
        {
            // A Retry-After date already past gives a negative wait. The message shows it as 0 s,
            // the exception carries it unchanged, and RetryDelay.After clamps it.
            TimeSpan? wait = RetryDelay.Parse(response, DateTimeOffset.UtcNow);
            string asked = wait is TimeSpan w ? string.Create(CultureInfo.InvariantCulture, $" (Retry-After {Math.Max(0, w.TotalSeconds):0} s)") : string.Empty;
            throw new RemoteStatusException($"{url}: HTTP {(int)response.StatusCode} {response.ReasonPhrase}{asked}", response.StatusCode, wait);
        }
    }
}
