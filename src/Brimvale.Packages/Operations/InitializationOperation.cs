namespace Brimvale.Packages;

/// <summary>The initialisation of a package in its play mode: it finds the package's files and its active manifest.</summary>
public sealed class InitializationOperation : AsyncOperationBase
{
    private readonly Action<InitializationOperation> m_apply;

    internal InitializationOperation(Func<Task> work, Action<InitializationOperation> apply)
    {
        m_apply = apply;
        Begin(work);
    }

    protected override void OnSucceeded() => m_apply(this);
}
