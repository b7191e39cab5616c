namespace Brimvale.Packages;

/// <summary>The request of the package version the server offers now.</summary>
public sealed class RequestPackageVersionOperation : AsyncOperationBase
{
    private string m_version = string.Empty;

    internal RequestPackageVersionOperation(Func<Task<string>> work) => Begin(async () => m_version = await work().ConfigureAwait(false));

    /// <summary>The server's version, once succeeded; empty otherwise.</summary>
    public string PackageVersion => Status == OperationStatus.Succeed ? m_version : string.Empty;
}
