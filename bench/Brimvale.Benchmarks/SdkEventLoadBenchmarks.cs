/*
 * Measures how long answers sent to the SDK listeners take to reach a Lua dispatcher, and checks
 * their number and order. The table s_kinds drives the run: producer threads take its rows in
 * turn, the benchmark counts from it how many events are due, and Check uses it to find the id
 * inside a payload. That id holds thread and sequence and leads back to answeredAt, where the
 * producer stored its time. Record collects events in s_received while frames run; Check turns
 * them into one list of delays per run, which Report prints.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brimvale.Engine;
using Brimvale.Script;
using Brimvale.SDK;
using Debug = Brimvale.Engine.Debug;

namespace Brimvale.Benchmarks;

/// <summary>
/// Every kind of SDK answer the script services take, at once from 16 threads, 10,000 answers each,
/// through the real listeners, the drain loop, the SDK facade and a Lua dispatcher, with the frame
/// loop running at 60 frames a second on the benchmark thread. Checked after each run: every event
/// arrived, each thread's events in the order it answered, every JSON payload valid. The delay from
/// the answer to the Lua dispatcher is printed as p50 / p99 / max. Spread 0 sends every answer as
/// fast as the threads can, so the delay is the main thread's throughput; spread 5000 paces each
/// thread over five seconds, so the answers meet the drain loop at every phase of its period.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SdkEventLoadBenchmarks
{
    private const int THREADS = 16;
    /// <summary>
    /// Must not exceed 100,000, because Number keeps the sequence in the lower five decimal digits.
    /// </summary>
    private const int EACH = 10_000;
    private const double FRAME_SECONDS = 1.0 / 60.0;
    /// <summary>
    /// A constant because the JavaInterface attributes below join it with a listener name, and
    /// attribute arguments have to be constants.
    /// </summary>
    private const string L = SdkListener.LISTENER_PACKAGE;

    /// <summary>
    /// Static because the Lua chunk calls Record as a static method. There is no lock, so events
    /// have to be recorded on the benchmark thread, which also reads the count and the list. The
    /// capacity is an upper bound, as some answers give no event.
    /// </summary>
    private static readonly List<(string Key, object? Payload, long At)> s_received = new(THREADS * EACH);

    /// <summary>
    /// Each row gives a listener factory, the method to call, its arguments made from the answer's
    /// id, the event due at the dispatcher (null for none) and the payload member that holds the id
    /// (null for none). The sequence modulo the number of rows picks the row, so adding, removing
    /// or moving rows changes which answers are sent and how many events are expected.
    /// </summary>
    private static readonly Kind[] s_kinds =
    [
        new(() => new LoginManager.IAuthLoginListener(), "onSuccess", id => [id, 7L], "LoginSucceed", "login_user_id"),
        new(() => new LoginManager.IAuthLoginListener(), "onFailed", id => [id], "LoginSucceed", "login_error_code"),
        new(() => new PayManager.IPurchasePayListener(), "onSuccess", id => ["gem_60", id], "IapPurchaseResult", "order"),
        new(() => new PayManager.IPurchasePayListener(), "onFailed", id => ["gem_60", id], "IapPurchaseResult", "error"),
        new(() => new PayManager.IPurchasePayListener(), "onCancel", _ => ["gem_60"], "IapPurchaseResult", null),
        new(() => new PayManager.IPurchaseQueryOrderListener(), "onResult", _ => ["{\"data\": []}"], null, null),
        new(() => new PayManager.IPurchaseReplenishOrderListener(), "onSuccess", id => ["gem_60", id], "IapPurchaseResult", "order"),
        new(() => new PayManager.IPurchaseReplenishOrderListener(), "onFailed", id => ["gem_60", "A-1", id], "IapPurchaseResult", "error"),
        new(() => new GameDataManager.IGameDataUploadListener(), "onSuccess", id => [Number(id), 7L], "UpLoadServerData", "up_time"),
        new(() => new GameDataManager.IGameDataUploadListener(), "onFailed", id => [id], null, null),
        new(() => new GameDataManager.IGameDataRequestListener(), "onSuccess", id => [id, 7L, "3", 8L], "RequestServerData", "result"),
        new(() => new GameDataManager.IGameDataRequestListener(), "onFailed", id => [id], "RequestServerData", "error"),
        new(() => new GameDataManager.IGameDataDeleteListener(), "onSuccess", _ => [], "ClearServerData", null),
        new(() => new GameDataManager.IGameDataDeleteListener(), "onFailed", id => [id], null, null),
        new(() => new MailManager.IMailListListener(), "onFailed", id => [id], null, null),
        new(() => new MailManager.IReadMailListener(), "onFailed", id => [id], null, null),
        new(() => new MailManager.IMailRewardListener(), "onFailed", id => [id], null, null),
        new(() => new MailManager.IDeleteMailListener(), "onFailed", id => [id], null, null),
        new(() => new MailManager.IMailListListener(), "onSuccess", id => [$"[{{\"id\":{Number(id)},\"title\":\"邮件\",\"award_prop\":\"[{{\\\"productId\\\":\\\"101\\\"}}]\"}}]"], "server_mail_get_list", "id"),
        new(() => new MailManager.IReadMailListener(), "onSuccess", id => [(int)Number(id)], "server_mail_read_", null),
        new(() => new MailManager.IMailRewardListener(), "onSuccess", id => [(int)Number(id)], "server_mail_attach_", null),
        new(() => new MailManager.IDeleteMailListener(), "onSuccess", id => [(int)Number(id)], "server_mail_delete_", null),
        new(() => new AdsManager.ICsjRewardAdsListener(), "onAdShow", _ => [], "FS_AD_MSG", null),
        new(() => new AdsManager.ICsjRewardAdsListener(), "onRewardArrived", id => [true, id, "pangle", "r-1"], "FS_AD_MSG", "ecpm"),
        new(() => new AdsManager.ICsjRewardAdsListener(), "onVideoError", _ => [], "FS_AD_MSG", null),
        new(() => new AdsManager.ICsjRewardAdsListener(), "onAdVideoBarClick", _ => [], "FS_AD_MSG", null),
        new(() => new AdsManager.ICsjRewardAdsListener(), "onVideoComplete", _ => [], "FS_AD_MSG", null),
        new(() => new AdsManager.ICsjRewardAdsListener(), "onSkippedVideo", _ => [], "FS_AD_MSG", null),
        new(() => new AdsManager.ICsjRewardAdsListener(), "onAdClose", _ => [], "FS_AD_MSG", null),
        new(() => new AdsManager.ICsjRewardAdsListener(), "onRewardArrived", id => [false, id, "pangle", "r-1"], null, null),
        new(() => new RedeemCodeManager.IRedeemCodeSwitchListener(), "onResult", _ => [1], "GetRedeemCodeSwitchState", null),
        new(() => new RedeemCodeManager.IRedeemCodeSwitchListener(), "onResult", _ => [0], "GetRedeemCodeSwitchState", null),
        new(() => new RedeemCodeManager.IUseRedeemCodeListener(), "onSuccess", id => [$"[{{\"id\":\"{id}\",\"num\":1}}]"], "UseRedeemCode", "id"),
        new(() => new RedeemCodeManager.IUseRedeemCodeListener(), "onFailed", id => [id], "UseRedeemCode", "error"),
    ];

    /// <summary>The delays of each run, the warm-up run first.</summary>
    private readonly List<List<double>> m_runs = new();
    /// <summary>
    /// Made once in Setup and shared by the runs; Report deletes it after the last one.
    /// </summary>
    private string m_dataFolder = string.Empty;

    [Params(0, 5000)]
    public int SpreadMs { get; set; }

    /// <summary>Called by the Lua dispatcher for every event.</summary>
    public static void Record(string key, object? payload) => s_received.Add((key, payload, Stopwatch.GetTimestamp()));

    [GlobalSetup]
    public void Setup() => m_dataFolder = Directory.CreateTempSubdirectory("brimvale-sdk-bench-").FullName;

    [Benchmark]
    public void EveryAnswerKindFromSixteenThreads()
    {
        FrameLoop.Reset();
        Application.persistentDataPath = m_dataFolder;
        Debug.FilterLogType = LogType.Error;
        s_received.Clear();
        // The fake class is registered before the first SDK call below can look it up.
        AndroidJavaRegistry.Register(AndroidJavaManager.SDK_CLASS, new SdkClass());
        XLuaManager.Instance.InitLuaEnv();
        XLuaManager.Instance.LuaEnv!.DoString("""
            local record = CS.Brimvale.Benchmarks.SdkEventLoadBenchmarks.Record
            CS.Brimvale.Script.XLuaManager.Instance:SetDispathcLuaEventFunc(function(key, payload) record(key, payload) end)
            """, "bench");
        RatingManager.GetInstance.ShowPrivacyView(() => { }, () => { });
        StartEveryOperation();

        // Counts the answers whose row names an event. Of the 34 rows 8 name none, so a thread's
        // 10,000 answers are 294 full rounds with 26 events each, plus 4 answers from the first
        // rows, which all have one: 294 x 26 + 4 = 7,648. Sixteen threads make 122,368.
        int expected = 0;
        for (int seq = 0; seq < EACH; seq++)
        {
            expected += s_kinds[seq % s_kinds.Length].Event is null ? 0 : 1;
        }
        expected *= THREADS;
        long[,] answeredAt = new long[THREADS, EACH];
        long start = Stopwatch.GetTimestamp();
        Thread[] producers = Enumerable.Range(0, THREADS).Select(t => new Thread(() =>
        {
            // Each thread makes its own listeners once, one per row, and reuses them, so no
            // listener object is shared between threads.
            AndroidJavaProxy[] listeners = s_kinds.Select(k => k.Listener()).ToArray();
            for (int seq = 0; seq < EACH; seq++)
            {
                int k = seq % s_kinds.Length;
                if (SpreadMs > 0)
                {
                    // Due times count from the common start: with a spread of 5000, answer 4,000
                    // is due after 2,000 ms, one every half millisecond. A thread that falls
                    // behind sends without waiting until it has caught up.
                    SdkAnswerBenchmarks.Pace(start, SpreadMs * (double)seq / EACH);
                }
                // Stored before Invoke, so the delay covers the whole path and the time is in
                // place before the event can arrive. Each thread writes only its own row, so no
                // lock is needed.
                answeredAt[t, seq] = Stopwatch.GetTimestamp();
                listeners[k].Invoke(s_kinds[k].Method, s_kinds[k].Args(Id(t, seq)));
            }
        })).ToArray();
        foreach (Thread producer in producers)
        {
            producer.Start();
        }

        long last = start;
        // Reaching the count is not enough: a producer may still be sending, and the extra frames
        // below can only reveal surplus events once the last answer is out.
        while (s_received.Count < expected || producers.Any(p => p.IsAlive))
        {
            // Holds the loop to 60 frames a second at most. The frame then gets the time that
            // really passed since the last one, so a slow frame leads to a longer delta.
            SdkAnswerBenchmarks.Pace(last, FRAME_SECONDS * 1000);
            long now = Stopwatch.GetTimestamp();
            FrameLoop.RunFrame((float)Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            // A lost event would keep the count below the target for good; the limit turns that
            // into an exception with the numbers reached.
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 300)
            {
                throw new InvalidOperationException($"only {s_received.Count} of {expected} events arrived in 300 s");
            }
        }
        // A few more frames: nothing beyond the expected events may come.
        FrameLoop.RunFrames(12, (float)FRAME_SECONDS);
        Check(expected, answeredAt);
    }

    [GlobalCleanup]
    public void Report()
    {
        foreach (List<double> run in m_runs)
        {
            double[] sorted = run.Order().ToArray();
            // Picks the nearest rank without interpolating: with 101 delays, At(0.5) reads index
            // 50 and At(0.99) index 99.
            double At(double q) => sorted[(int)Math.Min(sorted.Length - 1, Math.Round(q * (sorted.Length - 1)))];
            Console.WriteLine(
                $"// SDK events (spread {SpreadMs} ms, {s_kinds.Length} answer kinds, {THREADS} threads x {EACH}): all delivered, in order per thread, JSON valid; "
                + $"answer to Lua dispatcher p50 {At(0.5):F1} ms, p99 {At(0.99):F1} ms, max {sorted[^1]:F1} ms over {sorted.Length} events carrying their answer's id, "
                + $"against {RatingManager.DRAIN_PERIOD * 1000:F0} ms drain period + {FRAME_SECONDS * 1000:F1} ms frame");
        }
        m_runs.Clear();
        FrameLoop.Reset();
        Directory.Delete(m_dataFolder, recursive: true);
    }

    /// <summary>
    /// Thread 3, sequence 42 gives "3.42", which Check splits at the dot to find the time in
    /// answeredAt.
    /// </summary>
    private static string Id(int thread, int seq) => thread.ToString(CultureInfo.InvariantCulture) + "." + seq.ToString(CultureInfo.InvariantCulture);

    /// <summary>The id as a number: thread * 100,000 + sequence.</summary>
    private static long Number(string id)
    {
        // "3.42" becomes 300,042. The largest value here, thread 15 with sequence 9,999, is
        // 1,509,999 and fits the int that the mail rows cast it to.
        int dot = id.IndexOf('.', StringComparison.Ordinal);
        return long.Parse(id[..dot], CultureInfo.InvariantCulture) * 100_000 + long.Parse(id[(dot + 1)..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Starts the operations before the producers answer. The fake SDK does nothing with the calls,
    /// so the answers come from the producers alone.
    /// </summary>
    private static void StartEveryOperation()
    {
        SDKManager sdk = SDKManager.Instance;
        sdk.Login(2);
        sdk.IapPurchase("gem_60", "Gems", "6");
        sdk.QueryOrder();
        sdk.ReplenishOrder("A-1", "gem_60");
        sdk.UploadGameData([1, 2, 3]);
        sdk.RequestGameData();
        sdk.DeleteGameData();
        sdk.GetMailList();
        sdk.ReadMail(1);
        sdk.GetMailAttach(1);
        sdk.DeleteMail(1);
        sdk.PlayAD();
        sdk.GetRedeemCodeSwitchState();
        sdk.UseRedeemCode("CODE");
    }

    /// <summary>
    /// Throws on a wrong number of events, on payload text that is not valid JSON and on an event
    /// out of its thread's order. Events without an id count towards the number only.
    /// </summary>
    private void Check(int expected, long[,] answeredAt)
    {
        if (s_received.Count != expected)
        {
            throw new InvalidOperationException($"{s_received.Count} events arrived, {expected} were due");
        }
        // Starting at -1 lets sequence 0 pass as the first. The check asks only for rising
        // numbers, not for consecutive ones, because answers without an event or without an id
        // leave gaps.
        int[] next = Enumerable.Repeat(-1, THREADS).ToArray();
        var latencies = new List<double>(s_received.Count);
        m_runs.Add(latencies);
        foreach ((string key, object? payload, long at) in s_received)
        {
            string? id = null;
            if (payload is string text)
            {
                using JsonDocument json = JsonDocument.Parse(text);
                // Mail lists and redeemed items are sent as arrays, where the first element holds
                // the id.
                JsonElement root = json.RootElement.ValueKind == JsonValueKind.Array ? json.RootElement[0] : json.RootElement;
                // Several rows share an event, so the payload's members decide which row fits:
                // LoginSucceed carries login_user_id after a success and login_error_code after a
                // failure. A member with the text "cancel" is passed over, as it is no id and
                // could not be split into thread and sequence.
                Kind? kind = s_kinds.FirstOrDefault(k => k.Event == key && k.IdMember is { } member && root.TryGetProperty(member, out JsonElement value)
                    && (value.ValueKind == JsonValueKind.Number || value.GetString() != "cancel"));
                if (kind is not null && root.TryGetProperty(kind.IdMember!, out JsonElement found))
                {
                    // A JSON number was made by Number and has to be turned back; text is already
                    // in the form of Id.
                    id = found.ValueKind == JsonValueKind.Number ? FromNumber(found.GetInt64()) : found.GetString();
                }
            }
            else if (payload is null && key.LastIndexOf('_') is int underscore and > 0)
            {
                // The read, attach and delete mail events have no payload and carry the number at
                // the end of the key: "server_mail_read_300042" gives 300,042 and so "3.42".
                id = FromNumber(long.Parse(key[(underscore + 1)..], CultureInfo.InvariantCulture));
            }
            // A ClearServerData event, for instance, tells nothing about which answer caused it,
            // so it has no delay to measure.
            if (id is null)
            {
                continue;
            }
            int dot = id.IndexOf('.', StringComparison.Ordinal);
            int t = int.Parse(id[..dot], CultureInfo.InvariantCulture);
            int seq = int.Parse(id[(dot + 1)..], CultureInfo.InvariantCulture);
            if (seq <= next[t])
            {
                throw new InvalidOperationException($"thread {t}: answer {seq} came after {next[t]}");
            }
            next[t] = seq;
            // Both times are Stopwatch timestamps, one taken by the producer before it answered
            // and one by Record on arrival.
            latencies.Add(Stopwatch.GetElapsedTime(answeredAt[t, seq], at).TotalMilliseconds);
        }
    }

    /// <summary>
    /// The reverse of Number: 300,042 / 100,000 is thread 3 and the remainder is sequence 42.
    /// </summary>
    private static string FromNumber(long n) => Id((int)(n / 100_000), (int)(n % 100_000));

    /// <summary>
    /// Listener is a factory, so each thread can have its own instance. Where Event ends in an
    /// underscore it is only the front of the real key, which is why Check reads those ids from the
    /// key and not through IdMember.
    /// </summary>
    private sealed record Kind(Func<AndroidJavaProxy> Listener, string Method, Func<string, object?[]> Args, string? Event, string? IdMember);

    /// <summary>The SDK class: its calls only take the listeners; the producers answer through listeners of their own.</summary>
    private sealed class SdkClass
    {
        private readonly SdkObject m_sdk = new();

        public SdkObject getInstance() => m_sdk;
    }

    /// <summary>
    /// The object is private and registered as a plain object, so its methods are found at run
    /// time; renaming one or changing its parameters would break the SDK call without a compile
    /// error. The attribute on each listener parameter names the Java interface it stands for.
    /// </summary>
    private sealed class SdkObject
    {
        public void showPrivacyView([JavaInterface(L + "IPrivacyViewListener")] AndroidJavaProxy listener)
        {
        }

        public void login(int type, [JavaInterface(L + "IAuthLoginListener")] AndroidJavaProxy listener)
        {
        }

        public void purchase(string productId, string productName, string price, [JavaInterface(L + "IPurchasePayListener")] AndroidJavaProxy listener)
        {
        }

        public void queryOrder([JavaInterface(L + "IPurchaseQueryOrderListener")] AndroidJavaProxy listener)
        {
        }

        public void replenishOrder(string orderId, string productId, [JavaInterface(L + "IPurchaseReplenishOrderListener")] AndroidJavaProxy listener)
        {
        }

        public void uploadGameData(string data, [JavaInterface(L + "IGameDataUploadListener")] AndroidJavaProxy listener)
        {
        }

        public void requestGameData([JavaInterface(L + "IGameDataRequestListener")] AndroidJavaProxy listener)
        {
        }

        public void deleteGameData([JavaInterface(L + "IGameDataDeleteListener")] AndroidJavaProxy listener)
        {
        }

        public void getMailList([JavaInterface(L + "IMailListListener")] AndroidJavaProxy listener)
        {
        }

        public void readMail(int mailId, [JavaInterface(L + "IReadMailListener")] AndroidJavaProxy listener)
        {
        }

        public void getMailReward(int mailId, [JavaInterface(L + "IMailRewardListener")] AndroidJavaProxy listener)
        {
        }

        public void deleteMail(int mailId, [JavaInterface(L + "IDeleteMailListener")] AndroidJavaProxy listener)
        {
        }

        public void playRewardAd([JavaInterface(L + "ICsjRewardAdsListener")] AndroidJavaProxy listener)
        {
        }

        public void getRedeemCodeSwitch([JavaInterface(L + "IRedeemCodeSwitchListener")] AndroidJavaProxy listener)
        {
        }

        public void useRedeemCode(string code, [JavaInterface(L + "IUseRedeemCodeListener")] AndroidJavaProxy listener)
        {
        }
    }
}
