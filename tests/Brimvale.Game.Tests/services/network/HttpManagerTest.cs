using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Services;

namespace Brimvale.Game.Tests.Services.HttpManager;

/// <summary>
/// A clean engine per test, the log it wrote, the script dispatcher's calls, and frames run until
/// something happened (bounded, so a fault fails the test instead of hanging it).
/// </summary>
public abstract class HttpManagerTest : IClassFixture<HttpTestServer>, IDisposable
{
    private readonly Action<string, string, LogType> m_onLog;

    protected HttpManagerTest(HttpTestServer server)
    {
        this.server = server;
        engine = new EngineTestScope();
        m_onLog = (message, _, type) =>
        {
            lock (logged)
            {
                logged.Add((type, message));
            }
        };
        Application.logMessageReceived += m_onLog;
    }

    protected HttpTestServer server { get; }

    protected EngineTestScope engine { get; }

    protected HTTPManager http => HTTPManager.Instance;

    protected List<(LogType type, string message)> logged { get; } = [];

    protected IEnumerable<string> Lines(LogType type)
    {
        lock (logged)
        {
            return [.. logged.Where(l => l.type == type).Select(l => l.message)];
        }
    }

    public void Dispose()
    {
        Application.logMessageReceived -= m_onLog;
        engine.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs frames until the condition holds.</summary>
    protected void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                Assert.Fail("Gave up waiting for " + what);
            }
            engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a routine on the utility object to its end.</summary>
    protected void RunToEnd(IEnumerator routine)
    {
        bool ended = false;
        MonoUtils.Instance.StartCoroutine(Then(routine, () => ended = true));
        RunUntil(() => ended, "the routine to end");
    }

    /// <summary>Runs frames until the callback fired, and gives what it received.</summary>
    protected T Await<T>(Action<Action<T>> start)
        where T : class
    {
        T? received = null;
        start(value => received = value);
        RunUntil(() => received is not null, "the callback");
        return received!;
    }

    protected static JsonElement Echo(WebRequest request) => JsonDocument.Parse(request.downloadHandler!.text!).RootElement;

    private static IEnumerator Then(IEnumerator routine, Action after)
    {
        yield return routine;
        after();
    }
}
