namespace Brimvale.Dialogue;

/// <summary>A speaker of a dialogue graph, known by name; nodes pick theirs by that name.</summary>
public sealed class DialogueActor(string name)
{
    public string name { get; } = name;

    public override string ToString() => name;
}
