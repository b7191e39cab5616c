using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.SDK;

namespace Brimvale.Game.Tests.Sdk;

/// <summary>
/// Base of the bridge tests: a clean engine whose main thread is the test's thread, a fake SDK
/// class, the cheat flag off, and the log of the test.
/// </summary>
public abstract class SdkTest : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    private readonly List<(LogType type, string message)> m_log = new();

    protected SdkTest()
    {
        sdk = FakeSdk.Install();
        SetCheat(false);
        Application.logMessageReceived += (message, _, type) =>
        {
            lock (m_log)
            {
                m_log.Add((type, message));
            }
        };
    }

    internal FakeSdk sdk { get; }

    protected string persistentDataPath => m_engine.persistentDataPath;

    protected EngineTestScope engine => m_engine;

    protected IReadOnlyList<(LogType type, string message)> log
    {
        get
        {
            lock (m_log)
            {
                return m_log.ToArray();
            }
        }
    }

    protected IEnumerable<string> messages => log.Select(l => l.message);

    protected static string Bridge(string line) => Settings.Current.SdkLogTag + SdkLoggerUtils.SEPARATOR + line;

    protected static void SetCheat(bool cheat) =>
        GameDefine.VersionInfo.m_localCfg = new AppCfg { vesk = cheat ? Settings.Current.DebugMarker : null };

    /// <summary>Answers through the listener of the SDK method's last call, on a thread of its own, as the SDK does.</summary>
    protected void AnswerFromSdkThread(string sdkMethod, string listenerMethod, params object?[] args)
    {
        AndroidJavaProxy listener = sdk.Listener(sdkMethod);
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                listener.Invoke(listenerMethod, args);
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "The SDK thread did not finish.");
        if (error is not null)
        {
            throw new InvalidOperationException($"{sdkMethod} -> {listenerMethod} failed", error);
        }
    }

    /// <summary>Runs 60-per-second frames until the condition holds, for at most the given engine seconds.</summary>
    protected void RunUntil(Func<bool> condition, float maxSeconds = 5f)
    {
        float start = Time.realtimeSinceStartup;
        while (!condition())
        {
            Assert.True(Time.realtimeSinceStartup - start < maxSeconds, $"Not true after {maxSeconds} s of frames.");
            m_engine.RunFrame();
        }
    }

    /// <summary>Runs 60-per-second frames for the given engine seconds.</summary>
    protected void RunFor(float seconds)
    {
        float end = Time.realtimeSinceStartup + seconds;
        while (Time.realtimeSinceStartup < end)
        {
            m_engine.RunFrame();
        }
    }

    public virtual void Dispose()
    {
        m_engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
