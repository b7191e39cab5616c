using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.SDK;

/// <summary>
/// Base of the bridge's listener proxies. On the SDK's thread a listener method only logs and
/// queues; on the main thread, during a drain, the closure reads the operation's callback slot at
/// that moment and, when a callback is there, gives it a new result record.
/// </summary>
public abstract class SdkListener : AndroidJavaProxy
{
    public const string LISTENER_PACKAGE = "com.brimvale.sdk.framework.listener.";

    // Texts stay texts: a text that looks like a date is not turned into one before the records read it.
    private static readonly JsonSerializerSettings s_json = new() { DateParseHandling = DateParseHandling.None };

    /// <param name="interfaceName">The SDK interface's simple name; listener classes are named after it.</param>
    protected SdkListener(string interfaceName)
        : base(LISTENER_PACKAGE + interfaceName)
    {
    }

    /// <summary>Logs the answer, then queues its delivery to the callback in the slot.</summary>
    protected static void Answer<TResult>(string line, Func<Action<TResult>?> slot, Func<TResult> record)
    {
        SdkLoggerUtils.Log(line);
        Deliver(slot, record);
    }

    /// <summary>Logs the answer, then queues a call of the parameterless callback in the slot.</summary>
    protected static void Answer(string line, Func<Action?> slot)
    {
        SdkLoggerUtils.Log(line);
        ThreadManager.RunInMainThread(() => slot()?.Invoke());
    }

    /// <summary>Queues the delivery of a record built on the main thread, for answers that log more than one line.</summary>
    protected static void Deliver<TResult>(Func<Action<TResult>?> slot, Func<TResult> record) =>
        ThreadManager.RunInMainThread(() =>
        {
            if (slot() is { } callback)
            {
                callback(record());
            }
        });

    /// <summary>
    /// Parses the answer's JSON text here, on the SDK's thread, and queues the record made from the
    /// value; a text that cannot be read is reported (when <paramref name="report"/> is given) and
    /// queues the failure record made from the parser's message instead.
    /// </summary>
    protected static void Parse<TValue, TResult>(string? data, Func<Action<TResult>?> slot, Func<TValue?, TResult> success, Func<string, TResult> failure,
        Action<string>? report = null)
    {
        TValue? value;
        try
        {
            value = JsonConvert.DeserializeObject<TValue>(data ?? "null", s_json);
        }
        catch (Exception e)
        {
            report?.Invoke(e.Message);
            Deliver(slot, () => failure(e.Message));
            return;
        }
        Deliver(slot, () => success(value));
    }
}
