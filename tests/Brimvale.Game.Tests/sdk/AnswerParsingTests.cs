/*
 * Checks what the JSON texts inside SDK answers turn into: a filled record, a failure record or an
 * exception. Start sends the request that hands a listener to the SDK, AnswerFromSdkThread then
 * delivers a text to that listener, and ThreadManager.FixedUpdate runs the queued work that puts
 * the record into m_records. The order matters, because an answer needs the listener from the
 * request and a record appears only after the drain. The two data tables drive most cases, and the
 * tests after them cover a missing member, a missing callback and writing a mail back.
 */
using Brimvale.Engine;
using Brimvale.SDK;
using Newtonsoft.Json;

namespace Brimvale.Game.Tests.Sdk;

/// <summary>The answers that carry JSON texts: what each text becomes, and how a malformed one fails.</summary>
public sealed class AnswerParsingTests : SdkTest
{
    /// <summary>
    /// Mixes the forms a mail may take: id and is_receive are numbers written as strings and still
    /// become integers, unknown is ignored, and award_prop is a JSON array held inside a string.
    /// The raw literal keeps its backslashes, so the inner quotes reach the parser escaped.
    /// </summary>
    private const string MAIL = """
        {"id": "7", "template_id": 2, "title": "欢迎", "content": "c", "award_prop": "[{\"productId\":\"101\",\"productName\":\"金币\",\"num\":\"100\"}]",
         "is_read": 1, "is_receive": "0", "create_date": "2025-03-01 10:00:00", "valid_time": null, "unknown": [1]}
        """;

    /// <summary>
    /// Typed as object so that its Add method can serve as the callback for every record type the
    /// requests deliver.
    /// </summary>
    private readonly List<object> m_records = new();

    /// <summary>
    /// Takes the SDK's method name, as the data tables do, and sends the matching request with
    /// m_records.Add as callback. The other arguments do not matter to the answer, which the test
    /// supplies itself.
    /// </summary>
    private void Start(string sdkMethod)
    {
        PlatformManager platform = PlatformManager.GetInstance;
        switch (sdkMethod)
        {
            case "getMailList":
                platform.GetMailList(m_records.Add);
                break;
            case "queryOrder":
                platform.QueryOrder(m_records.Add);
                break;
            case "useRedeemCode":
                platform.UseRedeemCode("CODE", m_records.Add);
                break;
            case "requestActivityData":
                WarriorManager.GetInstance.RequestActivityData("zh", "1.0", "1", m_records.Add);
                break;
            default:
                // A name missing from the switch fails here, not later as an empty record list.
                throw new ArgumentException(sdkMethod);
        }
    }

    /// <summary>
    /// Orders answer through onResult, while the other three requests used here answer through
    /// onSuccess.
    /// </summary>
    private static string Listener(string sdkMethod) => sdkMethod == "queryOrder" ? "onResult" : "onSuccess";

    /// <summary>Texts that are read: the record delivered.</summary>
    public static TheoryData<string, string?, string> Readable => new()
    {
        { "getMailList", "[]", """{"IsSuccess":true,"MailInfos":[],"ErrMsg":null}""" },
        { "getMailList", "null", """{"IsSuccess":true,"MailInfos":null,"ErrMsg":null}""" },
        { "getMailList", null, """{"IsSuccess":true,"MailInfos":null,"ErrMsg":null}""" },
        {
            "getMailList", "[" + MAIL + "]",
            """{"IsSuccess":true,"MailInfos":[{"id":7,"template_id":2,"title":"欢迎","content":"c","award_prop":"[{\"productId\":\"101\",\"productName\":\"金币\",\"num\":\"100\"}]","is_read":1,"is_receive":0,"create_date":"2025-03-01 10:00:00","valid_time":null}],"ErrMsg":null}"""
        },
        // Rewards written as an array (not a string), as null or as "[]" are no rewards; a missing key is no list.
        { "getMailList", """[{"id": 1, "award_prop": [{"productId": "101"}]}]""", """{"IsSuccess":true,"MailInfos":[{"id":1,"template_id":0,"title":null,"content":null,"award_prop":"[]","is_read":0,"is_receive":0,"create_date":null,"valid_time":null}],"ErrMsg":null}""" },
        { "getMailList", """[{"id": 1, "award_prop": null, "valid_time": 99}]""", """{"IsSuccess":true,"MailInfos":[{"id":1,"template_id":0,"title":null,"content":null,"award_prop":"[]","is_read":0,"is_receive":0,"create_date":null,"valid_time":99}],"ErrMsg":null}""" },
        { "getMailList", """[{"id": 1, "award_prop": "[]"}]""", """{"IsSuccess":true,"MailInfos":[{"id":1,"template_id":0,"title":null,"content":null,"award_prop":"[]","is_read":0,"is_receive":0,"create_date":null,"valid_time":null}],"ErrMsg":null}""" },
        { "getMailList", """[{"id": 1}]""", """{"IsSuccess":true,"MailInfos":[{"id":1,"template_id":0,"title":null,"content":null,"award_prop":null,"is_read":0,"is_receive":0,"create_date":null,"valid_time":null}],"ErrMsg":null}""" },
        { "queryOrder", """{"data": []}""", """{"IsSuccess":true,"Data":[],"ErrMsg":null}""" },
        { "queryOrder", """{"data": null}""", """{"IsSuccess":true,"Data":null,"ErrMsg":null}""" },
        {
            "queryOrder", """{"data": [{"product_id": "gem_60", "order_id": "A-1", "paid": true}, {"order_id": "A-2"}], "more": null}""",
            """{"IsSuccess":true,"Data":[{"product_id":"gem_60","order_id":"A-1"},{"product_id":null,"order_id":"A-2"}],"ErrMsg":null}"""
        },
        { "queryOrder", "null", """{"IsSuccess":false,"Data":null,"ErrMsg":"json error"}""" },
        { "useRedeemCode", "[]", """{"IsSuccess":true,"Data":[],"ErrMsg":null}""" },
        { "useRedeemCode", "null", """{"IsSuccess":true,"Data":null,"ErrMsg":null}""" },
        { "useRedeemCode", """[{"id": 101, "num": 5}, {"id": "a", "num": "2"}]""", """{"IsSuccess":true,"Data":[{"id":"101","num":"5"},{"id":"a","num":"2"}],"ErrMsg":null}""" },
        {
            "requestActivityData", """{"instance_id": "spring", "instanceID": 9, "activityType": 2, "startTime": 1740000000000, "endTime": 1750000000000, "activityName": "春日花园"}""",
            """{"IsSuccess":true,"Data":{"instance_id":"spring","instanceID":9,"activityType":2,"previewTime":0,"startTime":1740000000000,"settlementTime":0,"endTime":1750000000000,"icon":null,"activityName":"春日花园","backgroundImg":null,"content":null},"ErrMsg":null}"""
        },
    };

    /// <summary>
    /// The record is compared as serialised text, so the names, order and default values of its
    /// members all count, and adding a member to a record means changing these strings. For
    /// example, a mail of only {"id": 1} must show template_id 0 and a null title. The text "null"
    /// is a success with no list for mails and redeem codes, but a "json error" failure for orders.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readable))]
    public void A_readable_text_becomes_the_record(string sdkMethod, string? data, string record)
    {
        Start(sdkMethod);

        AnswerFromSdkThread(sdkMethod, Listener(sdkMethod), data);
        // The answer has only queued its work so far; this call runs it on the test's own thread.
        ThreadManager.FixedUpdate();

        Assert.Equal(record, JsonConvert.SerializeObject(Assert.Single(m_records)));
        Assert.DoesNotContain(log, l => l.type == LogType.Error);
    }

    /// <summary>Texts that cannot be read: a failure record with the parser's message, and the line that reports it (none beyond the answer's own line for orders).</summary>
    public static TheoryData<string, string, string?, LogType> Malformed => new()
    {
        { "getMailList", "[{\"id\": 1,", "GetMailList onSuccess, but json error: ", LogType.Log },
        { "getMailList", "{\"id\": 1}", "GetMailList onSuccess, but json error: ", LogType.Log },
        { "getMailList", "[{\"id\": 1, \"is_read\": \"yes\"}]", "GetMailList onSuccess, but json error: ", LogType.Log },
        { "getMailList", "[{\"id\": 4294967296}]", "GetMailList onSuccess, but json error: ", LogType.Log },
        { "getMailList", "[{\"id\": 1, \"award_prop\": \"{\\\"productId\\\": \\\"1\\\"}\"}]", "GetMailList onSuccess, but json error: ", LogType.Log },
        { "getMailList", "[{\"id\": 1, \"award_prop\": \"not json\"}]", "GetMailList onSuccess, but json error: ", LogType.Log },
        { "getMailList", "[{\"id\": 1, \"award_prop\": \"null\"}]", "GetMailList onSuccess, but json error: ", LogType.Log },
        { "getMailList", "[{\"id\": 1, \"award_prop\": \"2025-03-01T10:00:00\"}]", "GetMailList onSuccess, but json error: ", LogType.Log },
        { "queryOrder", "{\"data\": [], \"count\": 3}", null, LogType.Log },
        { "queryOrder", "{\"data\": {\"product_id\": \"p\"}}", null, LogType.Log },
        { "queryOrder", "[{\"product_id\": \"p\"}]", null, LogType.Log },
        { "queryOrder", "{\"data\": [", null, LogType.Log },
        { "useRedeemCode", "{\"id\": 1}", "JSON parsing redeemCode failed, e = ", LogType.Error },
        { "useRedeemCode", "[{\"id\": ", "JSON parsing redeemCode failed, e = ", LogType.Error },
        { "requestActivityData", "[1]", "JSON parsing activity data failed, e = ", LogType.Error },
        { "requestActivityData", "{\"instanceID\": \"nine\"}", "JSON parsing activity data failed, e = ", LogType.Error },
    };

    /// <summary>
    /// The rows mark the edges of what is accepted. The id 4294967296 is 2^32, too large for an
    /// int. An award_prop holding the text "null" fails, although a plain JSON null passes in the
    /// table above. An order answer with "count": 3 fails as a whole, while "more": null was
    /// accepted there. A null line means there is no extra log line to look for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_text_becomes_a_failure_with_the_parsers_message(string sdkMethod, string data, string? line, LogType level)
    {
        Start(sdkMethod);

        AnswerFromSdkThread(sdkMethod, Listener(sdkMethod), data);
        ThreadManager.FixedUpdate();

        // The record types differ and are used here only through IsSuccess and ErrMsg. With
        // dynamic, renaming either member shows up when the test runs, not when it compiles.
        dynamic record = Assert.Single(m_records);
        Assert.False((bool)record.IsSuccess);
        string message = record.ErrMsg;
        Assert.False(string.IsNullOrEmpty(message));
        if (line is not null)
        {
            // The expected line is built from the message in the record, so the log and the
            // callback must carry the same parser text, whatever its wording. The level is
            // compared too: Log for mails, Error for redeem codes and activity data.
            Assert.Contains((level, Bridge(line + message)), log);
        }
    }

    /// <summary>
    /// Unlike the malformed texts, this answer gives the caller neither a success nor a failure
    /// record. The exception leaves FixedUpdate itself, because the test calls it directly with no
    /// drain loop around it.
    /// </summary>
    [Fact]
    public void An_order_answer_without_its_data_member_reaches_no_callback_and_fails_the_drain_pass_naming_it()
    {
        Start("queryOrder");

        AnswerFromSdkThread("queryOrder", "onResult", """{"orders": []}""");
        var error = Assert.Throws<KeyNotFoundException>(ThreadManager.FixedUpdate);

        Assert.Empty(m_records);
        Assert.Contains("order query", error.Message);
    }

    [Fact]
    public void A_malformed_redeem_answer_with_no_callback_is_still_logged()
    {
        // With no callback, the log is the only place where the failure can show, and the drain
        // below must get through without calling null.
        PlatformManager.GetInstance.UseRedeemCode("CODE", null!);

        AnswerFromSdkThread("useRedeemCode", "onSuccess", "{oops");
        ThreadManager.FixedUpdate();

        Assert.Contains(log, l => l.type == LogType.Error && l.message.StartsWith(Bridge("JSON parsing redeemCode failed, e = "), StringComparison.Ordinal));
    }

    /// <summary>
    /// Goes from text to object, to text and back again. The rewards must be written as a string
    /// with escaped quotes, because the reader takes a bare array as no rewards and they would
    /// vanish on the second read. The JSON key num is exposed as Count.
    /// </summary>
    [Fact]
    public void A_mail_written_back_carries_its_rewards_as_a_JSON_text()
    {
        MailInfo mail = JsonConvert.DeserializeObject<MailInfo>(MAIL)!;

        MailInfo again = JsonConvert.DeserializeObject<MailInfo>(mail.ToString())!;

        Assert.Contains("\"award_prop\":\"[{\\\"productId\\\":\\\"101\\\"", mail.ToString());
        Assert.Equal(("101", "金币", "100"), (again.Props![0].ProductId, again.Props[0].ProductName, again.Props[0].Count));
    }
}
