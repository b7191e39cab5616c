namespace Brimvale.Packages;

/// <summary>The server addresses of package files: a main one and a fallback tried when the main one fails.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}
