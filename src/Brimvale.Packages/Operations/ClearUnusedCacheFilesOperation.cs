namespace Brimvale.Packages;

/// <summary>The removal of cache files that the active manifest does not use, and of left-over partial downloads.</summary>
public sealed class ClearUnusedCacheFilesOperation : AsyncOperationBase
{
    private int m_removed;

    internal ClearUnusedCacheFilesOperation(Func<int> work) => Begin(() => m_removed = work());

    /// <summary>How many files were removed, once succeeded.</summary>
    public int RemovedFileCount => Status == OperationStatus.Succeed ? m_removed : 0;
}
