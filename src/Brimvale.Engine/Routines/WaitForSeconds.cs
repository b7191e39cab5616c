namespace Brimvale.Engine;

/// <summary>Resumes the routine once this many seconds of game time (scaled by Time.timeScale) have passed.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
