using System.Security.Cryptography;
using Brimvale.Services;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.DevServer.DataServer;

/// <summary>
/// The data server's request and answer form: the parameters arrive as the AES text of a JSON
/// object in the field "data" (query or form body), the answer is the AES text of a
/// <see cref="ServerData{T}"/> envelope. Both use the default key and vector of the settings.
/// </summary>
internal static class ParameterForm
{
    public const string FIELD = "data";

    /// <summary>The decrypted parameters, or the reason they cannot be read.</summary>
    public static async Task<(JObject? Parameters, string? Problem)> ReadAsync(HttpRequest request, CancellationToken cancellation)
    {
        string? cipher = request.Query[FIELD];
        if (string.IsNullOrEmpty(cipher) && request.HasFormContentType)
        {
            cipher = (await request.ReadFormAsync(cancellation))[FIELD];
        }
        if (string.IsNullOrEmpty(cipher))
        {
            return (null, $"Expected the encrypted parameters in the field \"{FIELD}\" of the query or the form body.");
        }
        string plain;
        try
        {
            plain = AES.Decrypt(cipher, null, null, null);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return (null, $"The field \"{FIELD}\" does not decrypt: {e.Message}");
        }
        try
        {
            // The client leaves a comma after the last pair; the reader accepts that.
            return (JObject.Parse(plain), null);
        }
        catch (JsonReaderException e)
        {
            return (null, $"The decrypted parameters are not a JSON object: {e.Message}");
        }
    }

    public static string Answer<T>(ServerData<T> envelope) => AES.Encrypt(JsonConvert.SerializeObject(envelope), null, null, null);
}
