namespace Brimvale.SdkSimulator;

/// <summary>What every part of the simulated SDK works with.</summary>
internal sealed record SimulatorContext(Scenario scenario, SimulatorState state, AnswerQueue answers, bool interactive)
{
    public const string LISTENER = "com.brimvale.sdk.framework.listener.";

    public static long NowMillis => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The JSON text the SDK sends for the method: the scenario's own text when it gives one.</summary>
    public string? Text(string method, string? made) => scenario.texts.TryGetValue(method, out string? text) ? text : made;
}
