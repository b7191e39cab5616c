namespace Brimvale.Packages;

/// <summary>
/// The rule for asset paths: relative, with '/' between segments, no empty, "." or ".." segment. A path
/// that breaks it names nothing in any package, so it can never reach a file outside one.
/// </summary>
public static class AssetPaths
{
    /// <summary>Null when the path is acceptable, otherwise what is wrong with it.</summary>
    public static string? Check(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "the asset path is empty";
        }
        if (path.Contains('\\') || path.Contains('\0'))
        {
            return $"the asset path {path} holds a backslash or NUL; use '/' between folders";
        }
        if (path[0] == '/' || Path.IsPathRooted(path) || (path.Length > 1 && path[1] == ':'))
        {
            return $"the asset path {path} is absolute; asset paths are relative to the package";
        }
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return $"the asset path {path} has an empty, '.' or '..' folder";
            }
        }
        return null;
    }
}
