namespace Brimvale.DevServer.Gateway;

/// <summary>
/// The path a file system path really names: every link on the way followed, the way the system opens
/// it (a ".." after a link climbs from the link's target, not from the link).
/// </summary>
internal static class RealPath
{
    // As many links as the system follows before it gives up on a loop.
    private const int MAX_LINKS = 40;

    /// <summary>The real path of an absolute path; null for a loop of links.</summary>
    public static string? Of(string path)
    {
        var pending = new LinkedList<string>(Split(path));
        string current = Path.GetPathRoot(path) ?? "/";
        int links = 0;
        while (pending.First is LinkedListNode<string> first)
        {
            string part = first.Value;
            pending.RemoveFirst();
            if (part is "" or ".")
            {
                continue;
            }
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            if (new FileInfo(next).LinkTarget is not string target)
            {
                current = next;
                continue;
            }
            if (++links > MAX_LINKS)
            {
                return null;
            }
            foreach (string step in Split(target).Reverse())
            {
                pending.AddFirst(step);
            }
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? "/";
            }
        }
        return current;
    }

    private static string[] Split(string path) => path.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
}
