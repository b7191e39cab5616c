/*
 * Turns a relative path into a full path under one root folder and hands it to the System.IO file
 * calls. Initialize sets the root and must run before anything is read; after FrameLoop raises
 * Resetting the root is gone and Initialize is needed again.
 */
namespace Brimvale.Engine;

/// <summary>
/// Reads files inside the app package's read-only resource area (<see cref="Application.streamingAssetsPath"/>).
/// Paths are relative to that folder and can never reach outside it.
/// </summary>
public static class AppPackage
{
    private static string? s_root;

    static AppPackage() => FrameLoop.Resetting += Reset;

    public static bool IsInitialized => s_root != null;

    /// <summary>Opens the resource area; call once before the first read.</summary>
    public static void Initialize() => s_root = Path.GetFullPath(Application.streamingAssetsPath);

    /// <summary>
    /// A path outside the root gives false here, while the read methods throw ArgumentException for
    /// it.
    /// </summary>
    public static bool FileExists(string relativePath) =>
        TryResolve(relativePath, out string? full) && File.Exists(full);

    public static string ReadAllText(string relativePath) => File.ReadAllText(Resolve(relativePath));

    public static byte[] ReadAllBytes(string relativePath) => File.ReadAllBytes(Resolve(relativePath));

    public static Stream OpenRead(string relativePath) => File.OpenRead(Resolve(relativePath));

    private static string Resolve(string relativePath)
    {
        if (!TryResolve(relativePath, out string? full))
        {
            throw new ArgumentException($"\"{relativePath}\" is not a path inside the app package.", nameof(relativePath));
        }
        return full;
    }

    private static bool TryResolve(string relativePath, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? full)
    {
        string root = s_root ?? throw new InvalidOperationException("The app package reader is not initialised: call AppPackage.Initialize() first.");
        full = null;
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath))
        {
            return false;
        }
        // GetFullPath folds ".." away, so with the root /app/data the path "../x" becomes /app/x
        // and fails the prefix test.
        string candidate = Path.GetFullPath(Path.Combine(root, relativePath));
        // The added separator keeps out siblings such as /app/data2, and also the root folder
        // itself.
        if (!candidate.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }
        full = candidate;
        return true;
    }

    private static void Reset() => s_root = null;
}
