using Brimvale.Engine;

namespace Brimvale.SdkSimulator;

/// <summary>
/// The desktop stand-in of the publisher SDK: registers the Java class
/// "com.brimvale.sdk.framework.SdkManager" with the engine's Java bridge and answers every SDK
/// call through the listener interfaces, on a thread of its own, a short delay later.
/// </summary>
public sealed class SimulatedSdk : IDisposable
{
    public const string SDK_CLASS = "com.brimvale.sdk.framework.SdkManager";

    private readonly AnswerQueue m_answers;

    private SimulatedSdk(SimulatorContext context)
    {
        m_answers = context.answers;
        statePath = context.state.path;
        AndroidJavaRegistry.Register(SDK_CLASS, new SdkManagerClass(new SimulatedSdkManager(context)));
    }

    /// <summary>The file of the stored state.</summary>
    public string statePath { get; }

    /// <summary>
    /// Reads the scenario and the stored state and makes the SDK class reachable. A scenario file
    /// that cannot be read or holds a wrong field throws <see cref="InvalidDataException"/> naming
    /// the file and the field.
    /// </summary>
    public static SimulatedSdk Install(SimulatorOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Scenario scenario = options.ScenarioPath is { } path ? Scenario.Load(path) : Scenario.Default;
        int delay = options.AnswerDelayMs ?? scenario.answerDelayMs;
        if (delay < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), delay, "The answer delay is 0 milliseconds or more.");
        }
        SimulatorState state = SimulatorState.Load(Application.persistentDataPath);
        SimulatorLog.Info($"installed ({(options.Interactive ? "interactive" : "scenario")} mode, scenario {options.ScenarioPath ?? "none"}, answers after {delay} ms, state in {state.path})");
        return new SimulatedSdk(new SimulatorContext(scenario, state, new AnswerQueue(TimeSpan.FromMilliseconds(delay)), options.Interactive));
    }

    /// <summary>Removes the SDK class and stops the answer thread; answers not sent yet are dropped.</summary>
    public void Dispose()
    {
        AndroidJavaRegistry.Unregister(SDK_CLASS);
        m_answers.Dispose();
    }

    /// <summary>The class's statics: "getInstance" gives the one SDK object.</summary>
    [JavaClass(SDK_CLASS)]
    private sealed class SdkManagerClass
    {
        private readonly SimulatedSdkManager m_instance;

        public SdkManagerClass(SimulatedSdkManager instance) => m_instance = instance;

        public SimulatedSdkManager getInstance() => m_instance;
    }
}
