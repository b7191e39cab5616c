using Brimvale.Engine;

namespace Brimvale.Packages;

/// <summary>The package system: packages by name, the default package, and the once-a-frame poll of running operations.</summary>
public static class ResourcePackages
{
    private static readonly Dictionary<string, ResourcePackage> s_packages = new(StringComparer.Ordinal);

    public static bool Initialized { get; private set; }

    public static ResourcePackage? DefaultPackage { get; private set; }

    public static void Initialize()
    {
        if (Initialized)
        {
            Debug.LogWarning("The package system is already initialised.");
            return;
        }
        Initialized = true;
    }

    /// <summary>Makes a package. Its name is also its folder name, so it must be a plain file name.</summary>
    public static ResourcePackage CreatePackage(string packageName)
    {
        RequireInitialized();
        if (!PackageFiles.IsSafeName(packageName))
        {
            throw new ArgumentException($"'{packageName}' is not a valid package name (letters, digits, '_', '-', '.').", nameof(packageName));
        }
        if (s_packages.ContainsKey(packageName))
        {
            throw new InvalidOperationException($"Package {packageName} exists already.");
        }
        var package = new ResourcePackage(packageName);
        s_packages.Add(packageName, package);
        return package;
    }

    public static ResourcePackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"There is no package {packageName}; create it first.");

    public static ResourcePackage? TryGetPackage(string packageName)
    {
        RequireInitialized();
        return s_packages.GetValueOrDefault(packageName);
    }

    public static bool ContainsPackage(string packageName) => s_packages.ContainsKey(packageName);

    public static void SetDefaultPackage(ResourcePackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        DefaultPackage = package;
    }

    /// <summary>Polls the running operations on the main thread: finished work is applied and its callbacks run.</summary>
    public static void Update() => OperationSystem.Update();

    /// <summary>Closes every package and forgets them, and the running operations; for shutting down and for tests.</summary>
    public static void Destroy()
    {
        foreach (ResourcePackage package in s_packages.Values)
        {
            package.Destroy();
        }
        s_packages.Clear();
        OperationSystem.Clear();
        DefaultPackage = null;
        Initialized = false;
    }

    private static void RequireInitialized()
    {
        if (!Initialized)
        {
            throw new InvalidOperationException("The package system is not initialised; call ResourcePackages.Initialize first.");
        }
    }
}
