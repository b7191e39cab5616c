using BenchmarkDotNet.Attributes;
using Brimvale.DevServer.DataServer;
using Brimvale.Engine;
using Brimvale.Services;
using Brimvale.Testing;
using Microsoft.AspNetCore.Builder;

namespace Brimvale.Benchmarks;

/// <summary>
/// Round trips of the data server's encrypted form against the data server on loopback: the
/// routine form with the frame loop running, and the blocking form. Log filtered as in a release build.
/// </summary>
[MemoryDiagnoser]
public class HttpRequestBenchmarks
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "brimvale-bench-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer? m_server;
    private string m_url = string.Empty;
    private Dictionary<string, string> m_form = [];

    [GlobalSetup]
    public void Setup()
    {
        m_server = LoopbackServer.StartAsync(app => app.MapDataServer(new DataServerOptions { RecordFolder = m_folder })).GetAwaiter().GetResult();
        m_url = m_server.Url("/check_update");
        FrameLoop.Reset();
        // The engine's main-thread context drains only inside frames; the harness's own awaits must not wait for one.
        SynchronizationContext.SetSynchronizationContext(null);
        Debug.FilterLogType = LogType.Assert;
        m_form = new() { ["data"] = HTTPManager.Instance.EncodeParams(new() { ["uid"] = 1001, ["token"] = "abcdef0123456789" }) };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_server!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        FrameLoop.Reset();
        SynchronizationContext.SetSynchronizationContext(null);
        Debug.FilterLogType = LogType.Log;
    }

    [Benchmark]
    public int SendHttpRequest()
    {
        WebRequest? finished = null;
        HTTPManager.Instance.SendHttpRequest(m_url, "POST", m_form, r => finished = r, 5);
        // The callback sets finished, which ends the loop. Frames run back to back: 1/60 is the
        // time step handed to the engine, and the loop adds no wait of its own.
        while (finished is null)
        {
            FrameLoop.RunFrame(1f / 60f);
        }
        return Decode(finished);
    }

    [Benchmark]
    public int SendHttpRequestSync() => Decode(HTTPManager.Instance.SendHttpRequestSync(m_url, "POST", m_form, 5));

    private static int Decode(WebRequest request)
    {
        ServerData<Newtonsoft.Json.Linq.JObject>? answer = HTTPManager.Instance.DecodeResult<ServerData<Newtonsoft.Json.Linq.JObject>>(request);
        // A null answer throws with the request's error text, so a failed round trip stops the
        // benchmark rather than being timed as a quick one.
        return answer?.code ?? throw new InvalidOperationException(request.error);
    }
}
