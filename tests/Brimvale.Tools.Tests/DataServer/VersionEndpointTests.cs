/*
 * Tests the two version endpoints, which take encrypted JSON parameters in the field "data" and
 * answer with an encrypted envelope. A test encrypts its parameters, sends them as a form or a
 * query, and passes the answer to Decode, which yields the envelope to check. The server is shared
 * by the class, while the constructor runs before each test and writes the update record afresh.
 * Refusals come back as plain text, so those tests read the body directly.
 */
using System.Net;
using Brimvale.Services;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Tools.Tests.DataServer;

public sealed class VersionEndpointTests : IClassFixture<DataServerHost>
{
    private readonly DataServerHost m_server;

    public VersionEndpointTests(DataServerHost server)
    {
        m_server = server;
        // The record's folder may not exist yet; CreateDirectory does nothing when it does, so
        // repeating this for each test is harmless.
        Directory.CreateDirectory(Path.GetDirectoryName(server.CheckUpdateRecordPath)!);
        File.WriteAllText(server.CheckUpdateRecordPath, """{"app_ver":"1.0.0","res_code":"12"}""");
    }

    [Theory]
    [InlineData("/check_update", "12")]
    [InlineData("/releases", null)]
    public async Task Form_post_answers_an_encrypted_envelope_with_params_and_record(string path, string? resCode)
    {
        // The trailing comma before the brace is part of the test: the server has to accept it and
        // still return just the two parameters.
        string cipher = AES.Encrypt("""{"uid":"7","name":"a b",}""", null, null, null);

        HttpResponseMessage answer = await m_server.Client.PostAsync(path, new FormUrlEncodedContent([new("data", cipher)]));

        ServerData<JObject> envelope = await Decode(answer);
        Assert.Equal(0, envelope.code);
        Assert.Equal("ok", envelope.message);
        Assert.Equal(new JObject { ["uid"] = "7", ["name"] = "a b" }, envelope.data!["params"]);
        Assert.True((long)envelope.data["server_time"]! > 0);
        // Gives null when "record" is not an object, which is what the /releases row expects;
        // /check_update must return the "12" written by the constructor.
        Assert.Equal(resCode, envelope.data["record"] is JObject record ? (string?)record["res_code"] : null);
    }

    [Theory]
    [InlineData("%2B")]
    [InlineData("+")]
    public async Task Query_form_survives_plus_signs_sent_escaped_or_not(string plus)
    {
        (string plain, string cipher) = CipherWithPlus();

        // With "%2B" the query decodes to a plus sign; with a bare "+" it decodes to a space,
        // which the server has to undo before decrypting.
        HttpResponseMessage answer = await m_server.Client.GetAsync("/check_update?data=" + cipher.Replace("+", plus));

        Assert.Equal(JObject.Parse(plain), (await Decode(answer)).data!["params"]);
    }

    [Theory]
    [InlineData(null, "Expected the encrypted parameters in the field \"data\"")]
    [InlineData("not base64!", "The field \"data\" does not decrypt: AES.Decrypt: the cipher text is not valid Base64")]
    [InlineData("AAAA", "The field \"data\" does not decrypt: AES: the cipher text is 3 bytes long")]
    [InlineData("plain:hello", "The decrypted parameters are not a JSON object")]
    public async Task Unreadable_parameters_are_refused_with_the_reason(string? data, string reason)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (data is not null)
        {
            // The prefix "plain:" marks text to encrypt first, so "hello" decrypts well but is no
            // JSON object. "AAAA" goes out as it is: valid Base64, yet only 3 bytes. A null row
            // posts an empty form.
            fields.Add(new("data", data.StartsWith("plain:", StringComparison.Ordinal) ? AES.Encrypt(data[6..], null, null, null) : data));
        }

        HttpResponseMessage answer = await m_server.Client.PostAsync("/check_update", new FormUrlEncodedContent(fields));

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.StartsWith(reason, await answer.Content.ReadAsStringAsync());
    }

    private static async Task<ServerData<JObject>> Decode(HttpResponseMessage answer)
    {
        string body = await answer.Content.ReadAsStringAsync();
        // The body is read first so that a failed request shows the server's own message.
        Assert.True(answer.IsSuccessStatusCode, body);
        return JsonConvert.DeserializeObject<ServerData<JObject>>(AES.Decrypt(body, null, null, null))!;
    }

    /// <summary>Parameters whose cipher text has a "+", the character a query turns into a space.</summary>
    private static (string Plain, string Cipher) CipherWithPlus()
    {
        // The counter changes the plain text on each pass, and the loop ends only when a cipher
        // text contains a plus sign.
        for (int i = 0; ; i++)
        {
            string plain = $"{{\"n\":\"{i}\",}}";
            string cipher = AES.Encrypt(plain, null, null, null);
            if (cipher.Contains('+'))
            {
                return (plain, cipher);
            }
        }
    }
}
