using System.Collections.Concurrent;

namespace Brimvale.Packages;

/// <summary>
/// The server addresses of one package with the redirects seen so far: when a file's address was
/// redirected to another folder, later files go to that folder directly, so a CDN front that answers
/// every file with a redirect costs one extra request per update instead of one per file.
/// </summary>
internal sealed class RemoteRoutes(IRemoteServices remote)
{
    private readonly ConcurrentDictionary<string, string> m_moved = new(StringComparer.Ordinal);

    public string MainUrl(string fileName) => Route(remote.GetRemoteMainURL(fileName));

    public string FallbackUrl(string fileName) => Route(remote.GetRemoteFallbackURL(fileName));

    /// <summary>Remembers where a request for <paramref name="fileName"/> at <paramref name="asked"/> ended up.</summary>
    public void Remember(string asked, Uri? final, string fileName)
    {
        if (final is null)
        {
            return;
        }
        string from = FolderOf(WithoutQuery(asked), fileName);
        string to = FolderOf(final.GetLeftPart(UriPartial.Path), fileName);
        // Only a move of the folder is remembered: a redirect to some other file name says nothing about the rest.
        if (from.Length > 0 && to.Length > 0 && from != to)
        {
            m_moved[from] = to;
        }
    }

    private string Route(string url)
    {
        foreach ((string from, string to) in m_moved)
        {
            if (url.StartsWith(from, StringComparison.Ordinal))
            {
                return to + url[from.Length..];
            }
        }
        return url;
    }

    private static string WithoutQuery(string url) => url.Split('?', 2)[0];

    private static string FolderOf(string url, string fileName) =>
        url.EndsWith("/" + Uri.EscapeDataString(fileName), StringComparison.Ordinal) || url.EndsWith("/" + fileName, StringComparison.Ordinal)
            ? url[..(url.LastIndexOf('/') + 1)]
            : string.Empty;
}
