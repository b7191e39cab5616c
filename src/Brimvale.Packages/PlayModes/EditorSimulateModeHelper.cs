using Brimvale.Engine;

namespace Brimvale.Packages;

/// <summary>Builds a package on the spot from a content folder, unscrambled, for the editor simulation play mode.</summary>
public static class EditorSimulateModeHelper
{
    /// <summary>The one build pipeline there is: the package builder.</summary>
    public const string BUILTIN_BUILD_PIPELINE = "BuiltinBuildPipeline";

    public const string SIMULATE_VERSION = "Simulate";

    /// <summary>Builds into "{persistentData}/{root folder}-simulate/{package}" and returns the manifest path.</summary>
    public static string SimulateBuild(string buildPipeline, string packageName, string contentRoot)
    {
        if (buildPipeline != BUILTIN_BUILD_PIPELINE)
        {
            throw new ArgumentException($"Unknown build pipeline '{buildPipeline}'; the one pipeline is {BUILTIN_BUILD_PIPELINE}.", nameof(buildPipeline));
        }
        string output = Path.Combine(Application.persistentDataPath, PackageFiles.ROOT_FOLDER + "-simulate", packageName);
        PackageBuilder.Build(contentRoot, packageName, SIMULATE_VERSION, output, key: 0);
        return Path.Combine(output, PackageFiles.ManifestFileName(packageName, SIMULATE_VERSION));
    }
}
