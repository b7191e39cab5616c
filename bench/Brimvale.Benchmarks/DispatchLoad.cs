using System.Diagnostics;
using Brimvale.Engine;
using Brimvale.Script;

namespace Brimvale.Benchmarks;

/// <summary>
/// 10,000 script events in one frame: a behaviour's Update sends them through the host's dispatcher
/// into the scripts' dispatcher function (the real script host, a main script as a game writes one).
/// </summary>
public sealed class DispatchLoad : IDisposable
{
    public const int EVENTS = 10_000;

    /// <summary>At the median the 10,000 events take at most half of a 60 Hz frame, leaving the rest to the game.</summary>
    public static readonly TimeSpan MEDIAN_FRAME_BOUND = TimeSpan.FromMilliseconds(1000.0 / 120);

    private const string MAIN = """
        local received = 0
        local sum = 0
        CS.Brimvale.Script.XLuaManager.Instance:SetDispathcLuaEventFunc(function(key, a, b)
            received = received + 1
            sum = sum + a + b
        end)
        function Received() return received end
        """;

    private readonly EngineTestScope m_engine = new();

    public DispatchLoad()
    {
        IScriptAssets.Current = new MainScript(MAIN);
        XLuaManager.Instance.LoadAllLua(null);
        XLuaManager.Instance.LoadMain();
        new GameObject("events").AddComponent<EventBurst>();
        m_engine.RunFrames(1);
    }

    /// <summary>Runs frames of 10,000 events each and gives each frame's time.</summary>
    public TimeSpan[] RunFrames(int frames)
    {
        var times = new TimeSpan[frames];
        long before = Received();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            m_engine.RunFrames(1);
            times[i] = Stopwatch.GetElapsedTime(start);
        }
        long arrived = Received() - before;
        if (arrived != (long)frames * EVENTS)
        {
            throw new InvalidOperationException($"The dispatcher received {arrived} events of {frames * EVENTS}.");
        }
        return times;
    }

    public void Dispose()
    {
        XLuaManager.luaCacheBytesDic.Clear();
        IScriptAssets.Current = null;
        m_engine.Dispose();
    }

    private static long Received() =>
        Convert.ToInt64(XLuaManager.Instance.LuaEnv!.DoString("return Received()", "bench")[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The package's scripts: the main script only.</summary>
    private sealed class MainScript(string source) : IScriptAssets
    {
        public void LoadAllAssetsAsync_lua<T>(string path, Action<string, T> onLoading, Action onLoaded) where T : class
        {
            if (new TextAsset(source) is T main)
            {
                onLoading("Assets/Lua/Main", main);
            }
            onLoaded();
        }

        public T? LoadAssetSync<T>(object refer, string bundlePath, bool isInstantiate) where T : class => null;

        public void ReleaseReferHandle(object refer)
        {
        }
    }

    private sealed class EventBurst : MonoBehaviour
    {
        protected override void Update()
        {
            XLuaManager manager = XLuaManager.Instance;
            for (int i = 0; i < EVENTS; i++)
            {
                manager.DispathcLuaEvent("OnClick", i, 0.5);
            }
        }
    }
}
