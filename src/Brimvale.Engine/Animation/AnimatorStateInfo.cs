namespace Brimvale.Engine;

/// <summary>The state an <see cref="Animator"/> plays: its name, how far it is (1 per round) and its clip's length.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
    }

    private string name { get; }

    public float normalizedTime { get; }

    public float length { get; }

    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);
}
