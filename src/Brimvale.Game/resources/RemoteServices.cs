using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>The server addresses of package files: a main and a fallback base, each followed by "/" and the file name.</summary>
public class RemoteServices : IRemoteServices
{
    private string _defaultHostServer;
    private string _fallbackHostServer;

    public RemoteServices(string defaultHostServer, string fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }

    public string GetRemoteMainURL(string fileName) => $"{_defaultHostServer}/{fileName}";

    public string GetRemoteFallbackURL(string fileName) => $"{_fallbackHostServer}/{fileName}";

    public void ResetRemoteServices(string defaultHostServer, string fallbackHostServer)
    {
        _defaultHostServer = defaultHostServer;
        _fallbackHostServer = fallbackHostServer;
    }
}
