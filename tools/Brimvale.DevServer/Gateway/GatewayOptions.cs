using Brimvale.Packages;

namespace Brimvale.DevServer.Gateway;

/// <summary>
/// What the gateway serves: one version folder of a PackTool server output ("{root}/{version}/"), whose
/// tree ("{platform}/{app_ver}/...") appears below each gateway prefix. The version can be switched while running.
/// </summary>
public sealed class GatewayOptions
{
    private volatile string m_version;

    /// <param name="version">The version folder to serve; null for the newest there is.</param>
    /// <exception cref="ArgumentException">The root or the version folder does not exist.</exception>
    public GatewayOptions(string root, string? version)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root))
        {
            throw new ArgumentException($"The server package folder {Root} does not exist; build one with Brimvale.PackTool server.");
        }
        m_version = version ?? Versions().LastOrDefault()
            ?? throw new ArgumentException($"The server package folder {Root} holds no version folder yet.");
        Version = m_version;
    }

    public string Root { get; }

    public string Version
    {
        get => m_version;
        set
        {
            if (!PackageFiles.IsSafeName(value) || !Directory.Exists(Path.Combine(Root, value)))
            {
                throw new ArgumentException($"There is no version {value} in {Root} (there are: {string.Join(", ", Versions())}).");
            }
            m_version = value;
        }
    }

    /// <summary>The version folders, oldest first.</summary>
    public IEnumerable<string> Versions() =>
        Directory.GetDirectories(Root).Select(Path.GetFileName).OfType<string>().Where(PackageFiles.IsSafeName)
            .Order(Comparer<string>.Create(PackageFiles.CompareVersions));

    /// <summary>
    /// The file a request path names inside the version folder, or null; nothing outside it is ever named,
    /// also not through a link (links are followed to their final target, which must lie inside).
    /// </summary>
    internal string? Resolve(string relativePath)
    {
        if (AssetPaths.Check(relativePath) is not null || RealPath.Of(Path.Combine(Root, m_version)) is not string folder)
        {
            return null;
        }
        string? full = RealPath.Of(Path.Combine(folder, relativePath));
        return full is not null && full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
