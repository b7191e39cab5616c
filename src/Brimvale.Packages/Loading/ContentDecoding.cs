using System.IO.Compression;
using System.Net.Http.Headers;

namespace Brimvale.Packages;

/// <summary>
/// Undoes the Content-Encoding of a response body. Object stores and CDNs serve precompressed files with
/// an encoding the client never asked for, so every encoding we can read is decoded, whatever was asked.
/// </summary>
internal static class ContentDecoding
{
    /// <summary>What the downloader asks for.</summary>
    public static readonly StringWithQualityHeaderValue[] ACCEPTED = [new("gzip"), new("br")];

    /// <summary>The encodings of the body, outermost last as the header lists them; empty for a plain body.</summary>
    public static string[] EncodingsOf(HttpResponseMessage response) =>
        response.Content.Headers.ContentEncoding.Select(e => e.Trim().ToLowerInvariant()).Where(e => e is not ("" or "identity")).ToArray();

    /// <summary>The decoded body.</summary>
    /// <exception cref="InvalidDataException">An encoding this client cannot decode.</exception>
    public static Stream Decode(Stream body, string[] encodings, string url)
    {
        Stream stream = body;
        for (int i = encodings.Length - 1; i >= 0; i--)
        {
            stream = encodings[i] switch
            {
                "gzip" or "x-gzip" => new GZipStream(stream, CompressionMode.Decompress),
                "br" => new BrotliStream(stream, CompressionMode.Decompress),
                "deflate" => new ZLibStream(stream, CompressionMode.Decompress),
                _ => throw new InvalidDataException($"{url}: served with Content-Encoding {encodings[i]}, which this client cannot decode"),
            };
        }
        return stream;
    }

    /// <summary>How a body's encoding reads in an error message: " (gzip)", or nothing for a plain body.</summary>
    public static string Describe(string[] encodings) => encodings.Length == 0 ? string.Empty : $" (Content-Encoding {string.Join(", ", encodings)})";
}
