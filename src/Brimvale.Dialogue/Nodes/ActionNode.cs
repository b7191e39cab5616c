namespace Brimvale.Dialogue;

/// <summary>Runs an action task; goes on when it succeeds, stops the graph when it fails.</summary>
public sealed class ActionNode : DTNode
{
    public ActionTask? action;

    protected internal override void OnExecute()
    {
        if (action is null)
        {
            Continue();
            return;
        }
        action.Execute(this, success =>
        {
            if (success)
            {
                Continue();
            }
            else
            {
                Fail();
            }
        });
    }

    protected internal override void OnUpdate() => action?.Update();

    protected internal override void OnReset() => action?.Abort();
}
