/*
 * Follows request parameters from a dictionary to encrypted text, through the data server, and
 * back through DecodeResult. The first tests check the header table and the plain and encrypted
 * forms without any request. The later ones send real requests to the shared HttpTestServer and
 * wait for the callback with Await, then check both the decoded value and the log lines.
 */
using Brimvale.Engine;
using Brimvale.Services;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Services.HttpManager;

public sealed class EncodingTests(HttpTestServer server) : HttpManagerTest(server)
{
    [Fact]
    public void Common_headers_are_the_fixed_table_in_order()
    {
        // The sequences are compared item by item, so a header that is added, dropped or moved
        // fails the test. The time zone is computed, as it depends on the machine.
        Assert.Equal(
            [
                new("User-Agent", "brimvale client"),
                new("content-type", "application/x-www-form-urlencoded"),
                new("Accept-Encoding", "gzip"),
                new("requestindex", "0"),
                new("Udid", "1"),
                new("sig", "sig"),
                new("Appid", "com.kvarn.tavo"),
                new("clientv", "1.0.0"),
                new KeyValuePair<string, string>("time-zone", TimeHelper.GetSysTimeZone()),
            ],
            HTTPManager.HEADERS);
    }

    /// <summary>
    /// Values are written as quoted strings whatever their type, and null becomes an empty string.
    /// A comma follows each pair, the last one too, so one entry gives {"a":"1",} while no entries
    /// give {}. Quotes, backslashes and newlines are escaped.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>, string> Plain() => new()
    {
        { new(), "{}" },
        { new() { ["a"] = 1 }, """{"a":"1",}""" },
        { new() { ["b"] = "x", ["a"] = 2.5, ["n"] = null, ["big"] = 12345678901L }, """{"b":"x","a":"2.5","n":"","big":"12345678901",}""" },
        { new() { ["q"] = "say \"hi\"\\\n" }, """{"q":"say \"hi\"\\\n",}""" },
    };

    [Theory]
    [MemberData(nameof(Plain))]
    public void Parameters_encrypt_as_the_pairs_with_a_trailing_comma(Dictionary<string, object?> parameters, string plain)
    {
        string encoded = http.EncodeParams(parameters);

        // EncodeParams has turned each plus into %2B, which is not Base64, so that must be undone
        // before decrypting.
        Assert.Equal(plain, AES.Decrypt(encoded.Replace("%2B", "+"), null, null, null));
    }

    [Fact]
    public void Plus_is_sent_as_percent_2B_and_slash_and_equals_stay()
    {
        // Search for parameters whose cipher text has all three characters.
        for (int i = 0; ; i++)
        {
            var parameters = new Dictionary<string, object?> { ["n"] = i };
            // Builds by hand the plain text EncodeParams makes for this one pair. Comparing the
            // two results below works only because encrypting the same text twice gives the same
            // cipher text.
            string cipher = AES.Encrypt($"{{\"n\":\"{i}\",}}", null, null, null);
            if (!cipher.Contains('+') || !cipher.Contains('/') || !cipher.Contains('='))
            {
                continue;
            }

            string encoded = http.EncodeParams(parameters);

            Assert.Equal(cipher.Replace("+", "%2B"), encoded);
            Assert.DoesNotContain("+", encoded);
            Assert.Contains("/", encoded);
            Assert.EndsWith("=", encoded);
            return;
        }
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    public void Data_server_reads_the_parameters_and_its_answer_decodes(string method)
    {
        // If the quotes in "name" were not escaped, its text would end early and add a second
        // member, "admin". The expected answer has it back as one string, and the number 42 as the
        // text "42".
        var parameters = new Dictionary<string, object?> { ["uid"] = 42, ["name"] = "x\",\"admin\":\"1", ["empty"] = "" };
        var form = new Dictionary<string, string> { ["data"] = http.EncodeParams(parameters) };

        // GET carries the pair in the query and POST in the body; the server has to read the same
        // parameters from either.
        WebRequest request = Await<WebRequest>(done => http.SendHttpRequest(server.Url("/check_update"), method, form, r => done(r), 5));
        ServerData<JObject>? answer = http.DecodeResult<ServerData<JObject>>(request);

        Assert.NotNull(answer);
        Assert.Equal(0, answer.code);
        Assert.Equal(new JObject { ["uid"] = "42", ["name"] = "x\",\"admin\":\"1", ["empty"] = "" }, answer.data!["params"]);
        Assert.Contains(Lines(LogType.Log), line => line.StartsWith("result->{\"code\":0,\"message\":\"ok\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases fail at successive stages: an error status, an answer that is not Base64, Base64
    /// "AAAA" that decodes to just 3 bytes, and a text that decrypts but is not JSON. {url} is
    /// filled in by the test, since the port is known only at run time.
    /// </summary>
    public static TheoryData<string, string> Unreadable() => new()
    {
        { "/status/500", "HTTP/1.1 500 Internal Server Error" },
        { "/echo", "DecodeResult failed for {url}: AES.Decrypt: the cipher text is not valid Base64" },
        { "/plain/AAAA", "DecodeResult failed for {url}: AES: the cipher text is 3 bytes long" },
        { "/plain/" + Uri.EscapeDataString(AES.Encrypt("not json", null, null, null)), "DecodeResult failed for {url}: " },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Failed_or_unreadable_answers_decode_to_none_with_an_error_line(string path, string error)
    {
        // The first seven characters, "/plain/", only mark the case: what follows is stored as a
        // record and the request goes to /record/ instead.
        string url = path.StartsWith("/plain/", StringComparison.Ordinal) ? server.Url("/record/") + Record(path[7..]) : server.Url(path);
        WebRequest request = Await<WebRequest>(done => http.Get(url, null, r => done(r)));

        Assert.Null(http.DecodeResult<ServerData<JObject>>(request));
        Assert.Contains(Lines(LogType.Error), line => line.StartsWith(error.Replace("{url}", url), StringComparison.Ordinal));
    }

    /// <summary>Stores the text as a record on the data server, so that a GET of it answers exactly that text.</summary>
    private string Record(string escapedText)
    {
        // A fresh name keeps records apart in the folder that the tests of the class share.
        string name = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(server.RecordFolder);
        File.WriteAllText(Path.Combine(server.RecordFolder, name), Uri.UnescapeDataString(escapedText));
        return name;
    }
}
