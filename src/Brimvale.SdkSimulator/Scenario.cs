using System.Text.Json;

namespace Brimvale.SdkSimulator;

/// <summary>
/// What the simulated SDK answers, read from a JSON scenario file. Every field is optional; a field
/// that is absent leaves the answer to the stored state, to a dialog in interactive mode, or to a
/// plain success.
/// </summary>
internal sealed class Scenario
{
    // The SDK on a desktop answers at once; a scenario slows it down to try the game's waiting.
    public const int DEFAULT_ANSWER_DELAY_MS = 0;
    public const string ANY_PRODUCT = "*";
    public const int DEFAULT_AD_SECONDS = 5;

    /// <summary>The SDK calls whose answer carries a JSON text a scenario may replace.</summary>
    public static readonly string[] TEXT_METHODS = { "getMailList", "queryOrder", "useRedeemCode", "requestActivityData" };

    public int answerDelayMs { get; private set; } = DEFAULT_ANSWER_DELAY_MS;

    /// <summary>The consent answer, or none to ask (or to use the stored consent).</summary>
    public bool? privacyAccepted { get; private set; }

    public int realNameType { get; private set; } = 1;

    public string? initError { get; private set; }

    /// <summary>The verification attempts in order, or none to ask (or to use the stored verification).</summary>
    public IReadOnlyList<RealNameAttempt>? realName { get; private set; }

    /// <summary>A fixed failure of the real-name submission; without it the id-card number is checked.</summary>
    public Failure? realNameApiFailure { get; private set; }

    public Failure? antiAddictionFailure { get; private set; }

    public string? deviceId { get; private set; }

    public IReadOnlyDictionary<string, string> xmlConfig { get; private set; } = new Dictionary<string, string>();

    public string? loginUserId { get; private set; }

    public string? loginError { get; private set; }

    /// <summary>Purchase answers by product id, or <see cref="ANY_PRODUCT"/> for every other product.</summary>
    public IReadOnlyDictionary<string, PurchaseAnswer> purchases { get; private set; } = new Dictionary<string, PurchaseAnswer>();

    public IReadOnlyList<OrderRecord>? pendingOrders { get; private set; }

    public IReadOnlyList<MailRecord>? mails { get; private set; }

    public bool adReady { get; private set; } = true;

    /// <summary>The states of one playback, or none for the default (or, in interactive mode, the countdown dialog).</summary>
    public IReadOnlyList<string>? adPlay { get; private set; }

    public AdReward adReward { get; private set; } = new(true, "0.00", "simulator", "sim-reward-ad");

    public bool redeemOpen { get; private set; } = true;

    public IReadOnlyDictionary<string, RedeemAnswer> redeemCodes { get; private set; } = new Dictionary<string, RedeemAnswer>();

    /// <summary>Fails every cloud-save call; the per-call errors below fail one call each.</summary>
    public string? cloudSaveError { get; private set; }

    public string? uploadError { get; private set; }

    public string? requestError { get; private set; }

    public string? deleteError { get; private set; }

    /// <summary>A failure of binding, its query and its change.</summary>
    public BindFailure? bindFailure { get; private set; }

    public MailFailures mailFailures { get; private set; } = new(null, null, null, null);

    public string? replenishError { get; private set; }

    /// <summary>Seconds of the ad's countdown "video" in interactive mode.</summary>
    public int adSeconds { get; private set; } = DEFAULT_AD_SECONDS;

    /// <summary>JSON texts sent verbatim in place of the ones made from the state, by SDK method.</summary>
    public IReadOnlyDictionary<string, string?> texts { get; private set; } = new Dictionary<string, string?>();

    public Configs configs { get; private set; } = new(string.Empty, string.Empty, string.Empty, string.Empty, null);

    /// <summary>The activity object's JSON text, or none for no live activity.</summary>
    public string? activityJson { get; private set; }

    public Notice? notice { get; private set; }

    public DeviceFacts device { get; private set; } = new(false, 0, false, false, true);

    public bool exitConfirmed { get; private set; } = true;

    public static readonly string[] DEFAULT_AD_PLAY = { "show", "complete", "reward", "close" };

    public static readonly string[] AD_EVENTS = { "show", "barClick", "close", "complete", "error", "skip", "reward" };

    /// <summary>
    /// The answers with no scenario file: besides the plain successes, a mailbox of three mails and
    /// redeem codes that work, so that a game's mail and codes can be tried from a fresh clone. The
    /// mails' titles and contents are text ids of the demo's language files.
    /// </summary>
    public const string DEFAULT_SCENARIO = """
        {
          "mails": [
            { "id": 1, "title": "mail_welcome", "content": "mail_welcome_body", "create_date": "2026-12-28 09:00:00",
              "award_prop": [ { "productId": "101", "productName": "coins", "num": "20" } ] },
            { "id": 2, "title": "mail_seeds", "content": "mail_seeds_body", "create_date": "2026-12-30 16:30:00",
              "award_prop": [ { "productId": "103", "productName": "tomatoes", "num": "3" } ] },
            { "id": 3, "title": "mail_festival", "content": "mail_festival_body", "create_date": "2027-01-02 08:15:00" }
          ],
          "redeemCodes": {
            "codes": {
              "WELCOME": [ { "id": "101", "num": 1 }, { "id": "102", "num": 1 } ],
              "GARDEN": [ { "id": "103", "num": 2 } ],
              "OLD": { "errMsg": "兑换码已过期" }
            }
          }
        }
        """;

    public static Scenario Default { get; } = Parse(DEFAULT_SCENARIO, "the default scenario");

    public static Scenario Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The SDK scenario {path} cannot be read: {e.Message}", e);
        }
        return Parse(json, path);
    }

    public static Scenario Parse(string json, string file)
    {
        ScenarioReader r = ScenarioReader.Parse(json, file);
        var s = new Scenario();
        if (r.Int("answerDelayMs") is { } delay)
        {
            s.answerDelayMs = delay >= 0 ? delay : throw r.Error("answerDelayMs", "must be 0 or more");
        }
        s.privacyAccepted = r.Word("privacy", "accept", "reject") is { } privacy ? privacy == "accept" : null;
        if (r.Object("init") is { } init)
        {
            s.realNameType = init.Int("realNameType") ?? s.realNameType;
            s.initError = init.Text("errMsg");
            init.RejectUnknown();
        }
        if (r.Array("realName") is { } attempts)
        {
            s.realName = attempts.Select((a, i) => RealNameAttempt.Read(r.ObjectOf(a, r.Item("realName", i)))).ToArray();
        }
        s.realNameApiFailure = r.Object("realNameApi") is { } api ? Failure.Read(api) : null;
        s.antiAddictionFailure = r.Object("antiAddiction") is { } anti ? Failure.Read(anti) : null;
        s.deviceId = r.Text("deviceId");
        if (r.Object("xmlConfig") is { } xml)
        {
            s.xmlConfig = xml.Members().ToDictionary(m => m.name, m => xml.TextOf(m.value, xml.Child(m.name)));
        }
        if (r.Object("login") is { } login)
        {
            s.loginUserId = login.Text("userId");
            s.loginError = login.Text("errMsg");
            login.RejectUnknown();
        }
        if (r.Object("purchases") is { } purchases)
        {
            s.purchases = purchases.Members().ToDictionary(m => m.name, m => PurchaseAnswer.Read(purchases, m.name, m.value));
        }
        if (r.Array("pendingOrders") is { } orders)
        {
            s.pendingOrders = orders.Select((o, i) => ReadOrder(r.ObjectOf(o, r.Item("pendingOrders", i)))).ToArray();
        }
        if (r.Array("mails") is { } mails)
        {
            s.mails = mails.Select((m, i) => ReadMail(r.ObjectOf(m, r.Item("mails", i)))).ToArray();
            if (s.mails.GroupBy(m => m.id).FirstOrDefault(g => g.Count() > 1) is { } twice)
            {
                throw r.Error("mails", $"holds the mail id {twice.Key} more than once");
            }
        }
        if (r.Object("ads") is { } ads)
        {
            s.adReady = ads.Bool("ready") ?? s.adReady;
            if (ads.Array("play") is { } play)
            {
                s.adPlay = play.Select((e, i) => AdEvent(ads, e, ads.Item("play", i))).ToArray();
            }
            if (ads.Object("reward") is { } reward)
            {
                s.adReward = new AdReward(reward.Bool("valid") ?? true, reward.Text("ecpm") ?? s.adReward.ecpm,
                    reward.Text("adnName") ?? s.adReward.adnName, reward.Text("adId") ?? s.adReward.adId);
                reward.RejectUnknown();
            }
            if (ads.Int("seconds") is { } seconds)
            {
                s.adSeconds = seconds > 0 ? seconds : throw ads.Error(ads.Child("seconds"), "must be 1 or more");
            }
            ads.RejectUnknown();
        }
        if (r.Object("redeemCodes") is { } redeem)
        {
            s.redeemOpen = redeem.Bool("open") ?? s.redeemOpen;
            if (redeem.Object("codes") is { } codes)
            {
                s.redeemCodes = codes.Members().ToDictionary(m => m.name, m => RedeemAnswer.Read(codes, m.name, m.value));
            }
            redeem.RejectUnknown();
        }
        if (r.Object("cloudSave") is { } cloud)
        {
            s.cloudSaveError = cloud.Text("errMsg");
            s.uploadError = cloud.Text("uploadError");
            s.requestError = cloud.Text("requestError");
            s.deleteError = cloud.Text("deleteError");
            cloud.RejectUnknown();
        }
        if (r.Object("bind") is { } bind)
        {
            s.bindFailure = new BindFailure(bind.Text("errCode") ?? "1", bind.Text("errMsg") ?? throw bind.Error(bind.Child("errMsg"), "is missing"));
            bind.RejectUnknown();
        }
        if (r.Object("mailbox") is { } mailbox)
        {
            s.mailFailures = new MailFailures(mailbox.Text("listError"), mailbox.Text("readError"), mailbox.Text("claimError"), mailbox.Text("deleteError"));
            mailbox.RejectUnknown();
        }
        s.replenishError = r.Text("replenishError");
        if (r.Object("texts") is { } texts)
        {
            s.texts = texts.Members().ToDictionary(
                m => TEXT_METHODS.Contains(m.name, StringComparer.Ordinal)
                    ? m.name
                    : throw texts.Error(texts.Child(m.name), $"is not one of {string.Join(", ", TEXT_METHODS.Select(t => '"' + t + '"'))}"),
                m => m.value.ValueKind == JsonValueKind.Null ? null : texts.TextOf(m.value, texts.Child(m.name)));
        }
        if (r.Object("configs") is { } configs)
        {
            s.configs = new Configs(configs.Text("param") ?? string.Empty, configs.Text("information") ?? string.Empty,
                configs.Text("email") ?? string.Empty, configs.Text("qq") ?? string.Empty, configs.Text("errMsg"));
            configs.RejectUnknown();
        }
        if (r.Field("activity") is { } activity)
        {
            s.activityJson = activity.ValueKind == JsonValueKind.Object ? activity.GetRawText() : throw r.Error("activity", "must be an object", activity);
        }
        if (r.Object("notice") is { } notice)
        {
            s.notice = new Notice(notice.Int("instanceId") ?? 0, notice.Text("title") ?? string.Empty, notice.Text("content") ?? string.Empty);
            notice.RejectUnknown();
        }
        if (r.Object("device") is { } device)
        {
            DeviceFacts d = s.device;
            s.device = new DeviceFacts(device.Bool("notch") ?? d.notch, device.Int("notchHeight") ?? d.notchHeight, device.Bool("emulator") ?? d.emulator,
                device.Bool("multiInstance") ?? d.multiInstance, device.Bool("privacySettingsButton") ?? d.privacySettingsButton);
            device.RejectUnknown();
        }
        s.exitConfirmed = r.Word("exitGame", "confirm", "cancel") is not "cancel";
        r.RejectUnknown();
        return s;
    }

    private static string AdEvent(ScenarioReader ads, JsonElement value, string at)
    {
        string name = ads.TextOf(value, at);
        return AD_EVENTS.Contains(name, StringComparer.Ordinal)
            ? name
            : throw ads.Error(at, $"must be one of {string.Join(", ", AD_EVENTS.Select(e => '"' + e + '"'))}, not \"{name}\"");
    }

    private static OrderRecord ReadOrder(ScenarioReader o)
    {
        var order = new OrderRecord
        {
            productId = o.Text("productId") ?? throw o.Error(o.Child("productId"), "is missing"),
            orderId = o.Text("orderId") ?? throw o.Error(o.Child("orderId"), "is missing"),
        };
        o.RejectUnknown();
        return order;
    }

    private static MailRecord ReadMail(ScenarioReader m)
    {
        var mail = new MailRecord
        {
            id = m.Int("id") ?? throw m.Error(m.Child("id"), "is missing"),
            templateId = m.Int("template_id") ?? 0,
            title = m.Text("title"),
            content = m.Text("content"),
            isRead = Flag(m, "is_read"),
            isReceived = Flag(m, "is_receive"),
            createDate = m.Text("create_date"),
            validTime = m.Long("valid_time"),
        };
        if (m.Array("award_prop") is { } rewards)
        {
            for (int i = 0; i < rewards.Count; i++)
            {
                ScenarioReader reward = m.ObjectOf(rewards[i], m.Item("award_prop", i));
                mail.rewards.Add(new MailRecord.RewardRecord
                {
                    productId = reward.Text("productId") ?? throw reward.Error(reward.Child("productId"), "is missing"),
                    productName = reward.Text("productName"),
                    count = reward.Text("num"),
                });
                reward.RejectUnknown();
            }
        }
        m.RejectUnknown();
        return mail;
    }

    private static int Flag(ScenarioReader m, string name) =>
        m.Int(name) is { } flag ? flag is 0 or 1 ? flag : throw m.Error(m.Child(name), "must be 0 or 1") : 0;

    internal sealed record Failure(int errCode, string errMsg)
    {
        public static Failure Read(ScenarioReader r)
        {
            var failure = new Failure(r.Int("errCode") ?? 1, r.Text("errMsg") ?? throw r.Error(r.Child("errMsg"), "is missing"));
            r.RejectUnknown();
            return failure;
        }
    }

    /// <summary>One press of the verify button: success with an age, or failure with a message.</summary>
    internal sealed record RealNameAttempt(int? age, string? errMsg)
    {
        public static RealNameAttempt Read(ScenarioReader r)
        {
            var attempt = new RealNameAttempt(r.Int("age"), r.Text("errMsg"));
            r.RejectUnknown();
            return (attempt.age is null) == (attempt.errMsg is null)
                ? throw r.Error(r.path, "needs either \"age\" (a success) or \"errMsg\" (a failure)")
                : attempt;
        }
    }

    internal enum PurchaseOutcome
    {
        Success,
        Cancel,
        Failed,

        /// <summary>Paid, but the result never reached the game: the order waits for recovery.</summary>
        Pending,
    }

    internal sealed record PurchaseAnswer(PurchaseOutcome outcome, string? errMsg)
    {
        public static PurchaseAnswer Read(ScenarioReader purchases, string product, JsonElement value)
        {
            string at = purchases.Child(product);
            if (value.ValueKind == JsonValueKind.Object)
            {
                ScenarioReader failure = purchases.ObjectOf(value, at);
                var answer = new PurchaseAnswer(PurchaseOutcome.Failed, failure.Text("errMsg") ?? throw failure.Error(failure.Child("errMsg"), "is missing"));
                failure.RejectUnknown();
                return answer;
            }
            return value.ValueKind == JsonValueKind.String ? value.GetString() switch
            {
                "success" => new PurchaseAnswer(PurchaseOutcome.Success, null),
                "cancel" => new PurchaseAnswer(PurchaseOutcome.Cancel, null),
                "pending" => new PurchaseAnswer(PurchaseOutcome.Pending, null),
                _ => throw purchases.Error(at, "must be \"success\", \"cancel\", \"pending\" or {\"errMsg\": ...}", value),
            }
            : throw purchases.Error(at, "must be \"success\", \"cancel\", \"pending\" or {\"errMsg\": ...}", value);
        }
    }

    /// <summary>A code's items as the JSON text the SDK sends ("null" for none), or a failure.</summary>
    internal sealed record RedeemAnswer(string? itemsJson, string? errMsg)
    {
        public static RedeemAnswer Read(ScenarioReader codes, string code, JsonElement value)
        {
            string at = codes.Child(code);
            switch (value.ValueKind)
            {
                case JsonValueKind.Null:
                    return new RedeemAnswer("null", null);
                case JsonValueKind.Array:
                    int i = 0;
                    foreach (JsonElement item in value.EnumerateArray())
                    {
                        ScenarioReader r = codes.ObjectOf(item, $"{at}[{i++}]");
                        foreach (string key in new[] { "id", "num" })
                        {
                            if (r.Field(key) is not { ValueKind: JsonValueKind.String or JsonValueKind.Number })
                            {
                                throw r.Error(r.Child(key), "must be a text or a number");
                            }
                        }
                        r.RejectUnknown();
                    }
                    return new RedeemAnswer(value.GetRawText(), null);
                case JsonValueKind.Object:
                    ScenarioReader failure = codes.ObjectOf(value, at);
                    var answer = new RedeemAnswer(null, failure.Text("errMsg") ?? throw failure.Error(failure.Child("errMsg"), "is missing"));
                    failure.RejectUnknown();
                    return answer;
                default:
                    throw codes.Error(at, "must be a list of items, null, or {\"errMsg\": ...}", value);
            }
        }
    }

    internal sealed record BindFailure(string errCode, string errMsg);

    internal sealed record MailFailures(string? list, string? read, string? claim, string? delete);

    internal sealed record AdReward(bool valid, string ecpm, string adnName, string adId);

    internal sealed record Configs(string param, string information, string email, string qq, string? errMsg);

    internal sealed record Notice(int instanceId, string title, string content);

    internal sealed record DeviceFacts(bool notch, int notchHeight, bool emulator, bool multiInstance, bool privacySettingsButton);
}
