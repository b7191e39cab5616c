namespace Brimvale.Dialogue;

/// <summary>Sets a blackboard variable, so that later lines and conditions see the new value.</summary>
public sealed class SetVariable : ActionTask
{
    public string name = string.Empty;

    public object? value;

    protected override void OnExecute()
    {
        blackboard.SetValue(name, value ?? throw new DialogueGraphException($"SetVariable \"{name}\" has no value"));
        EndAction(true);
    }
}
