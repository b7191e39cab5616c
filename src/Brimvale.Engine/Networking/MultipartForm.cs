/*
 * Builds a multipart/form-data body in memory. NewBoundary supplies the separator, and Serialize
 * writes each section as a delimiter line, headers, a blank line and raw bytes, then closes the
 * body. The caller must announce the same boundary in the request's Content-Type, as
 * WebRequest.Post does, or the receiver cannot split the parts.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brimvale.Engine;

/// <summary>Writes multipart/form-data bodies.</summary>
internal static class MultipartForm
{
    private const string BOUNDARY_CHARS = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    /// <summary>A fresh random boundary; 40 random characters cannot plausibly occur in the data.</summary>
    public static string NewBoundary() => RandomNumberGenerator.GetString(BOUNDARY_CHARS, 40);

    public static byte[] Serialize(IEnumerable<IMultipartFormSection> sections, string boundary)
    {
        using var body = new MemoryStream();
        foreach (IMultipartFormSection section in sections)
        {
            var head = new StringBuilder();
            head.Append("--").Append(boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(Quote(section.sectionName)).Append('"');
            if (section.fileName is { } fileName)
            {
                head.Append("; filename=\"").Append(Quote(fileName)).Append('"');
            }
            head.Append("\r\n");
            if (!string.IsNullOrEmpty(section.contentType))
            {
                head.Append("Content-Type: ").Append(HeaderValue(section.contentType)).Append("\r\n");
            }
            // The blank line ends the part's headers; without it the data would be read as more
            // headers.
            head.Append("\r\n");
            Write(body, head.ToString());
            body.Write(section.sectionData);
            // This line break belongs to the next delimiter, not to the section's data.
            Write(body, "\r\n");
        }
        // The trailing "--" marks the end of the body; with no sections, this line is the whole
        // body.
        Write(body, "--" + boundary + "--\r\n");
        return body.ToArray();
    }

    // Names come from callers; a quote or line break in one must not end the header or start another.
    private static string Quote(string text) =>
        text.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    /// <summary>
    /// Removing line breaks keeps the value on one header line.
    /// </summary>
    private static string HeaderValue(string text) => text.Replace("\r", string.Empty).Replace("\n", string.Empty);

    private static void Write(Stream stream, string text) => stream.Write(Encoding.UTF8.GetBytes(text));
}
