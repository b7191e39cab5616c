using Brimvale.Engine;

namespace Brimvale.Packages;

/// <summary>An asynchronous bundle load. <see cref="assetBundle"/> is set once it is done and succeeded.</summary>
public sealed class AssetBundleCreateRequest : IAsyncWait
{
    internal AssetBundleCreateRequest(Task<AssetBundle> task) => Task = task;

    public Task<AssetBundle> Task { get; }

    public bool IsDone => Task.IsCompleted;

    public AssetBundle? assetBundle => Task.IsCompletedSuccessfully ? Task.Result : null;
}
