using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.SdkSimulator.Tests;

/// <summary>Base of the simulator tests: a clean engine, scenario files in a temporary folder, the SDK object, and the log.</summary>
public abstract class SimulatorTest : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    private readonly List<(LogType type, string message)> m_log = new();
    private SimulatedSdk? m_simulator;

    protected SimulatorTest() => Application.logMessageReceived += (message, _, type) =>
    {
        lock (m_log)
        {
            m_log.Add((type, message));
        }
    };

    protected string folder => m_engine.persistentDataPath;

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

    protected SimulatedSdk simulator => m_simulator ?? throw new InvalidOperationException("Start the simulator first.");

    /// <summary>Writes the scenario (none for no file) and installs a simulator over the test's persistent-data folder.</summary>
    protected AndroidJavaObject Start(string? scenarioJson = null, bool interactive = false, int delayMs = 5)
    {
        m_simulator?.Dispose();
        string? path = null;
        if (scenarioJson is not null)
        {
            path = WriteScenario(scenarioJson);
        }
        m_simulator = SimulatedSdk.Install(new SimulatorOptions { ScenarioPath = path, Interactive = interactive, AnswerDelayMs = delayMs });
        return new AndroidJavaClass(SimulatedSdk.SDK_CLASS).CallStatic<AndroidJavaObject>("getInstance")!;
    }

    protected string WriteScenario(string json)
    {
        string path = Path.Combine(folder, "scenario-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>Calls the SDK with a new listener of the interface as its last argument and gives the listener.</summary>
    internal static Listener Call(AndroidJavaObject sdk, string method, string listenerInterface, params object?[] args)
    {
        var listener = new Listener(listenerInterface);
        sdk.Call(method, [.. args, listener]);
        return listener;
    }

    protected void RunFrame() => m_engine.RunFrame();

    /// <summary>Clicks, with the mouse, the dialog button whose label is given.</summary>
    protected void Click(string label)
    {
        RunFrame();
        GameObject button = GameObject.Find("Button " + label) ?? throw new InvalidOperationException($"No dialog button \"{label}\" is showing.");
        var corners = new Vector3[4];
        ((RectTransform)button.transform).GetWorldCorners(corners);
        Vector3 centre = (corners[0] + corners[2]) / 2f;
        Input.feed.SetMousePosition(new Vector2(centre.X, centre.Y));
        Input.feed.SetMouseButton(0, true);
        RunFrame();
        Input.feed.SetMouseButton(0, false);
        RunFrame();
    }

    public virtual void Dispose()
    {
        m_simulator?.Dispose();
        m_engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
