namespace Brimvale.SdkSimulator;

/// <summary>How the simulated SDK is driven.</summary>
public sealed class SimulatorOptions
{
    /// <summary>A JSON scenario file fixing answers; none for the defaults.</summary>
    public string? ScenarioPath { get; init; }

    /// <summary>Ask the player in dialogs drawn in the game window whatever the scenario leaves open: consent, real name, purchases, the exit dialog.</summary>
    public bool Interactive { get; init; }

    /// <summary>Milliseconds from a call (or a dialog answer) to each answer; overrides the scenario's "answerDelayMs".</summary>
    public int? AnswerDelayMs { get; init; }
}
