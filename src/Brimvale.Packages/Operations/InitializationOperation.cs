namespace Brimvale.Packages;

/// <summary>The initialisation of a package in its play mode: it finds the package's files and its active manifest.</summary>
public sealed class InitializationOperation : AsyncOperationBase
{
    private readonly Action<InitializationOperation> _apply;

    internal InitializationOperation(Func<Task> work, Action<InitializationOperation> apply)
    {
        _apply = apply;
        Begin(work);
    }

    protected override void OnSucceeded() => _apply(this);
}
