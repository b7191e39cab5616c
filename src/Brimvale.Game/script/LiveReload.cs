using System.Collections.Concurrent;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Script;

/// <summary>
/// Watches the content folder being edited while the game runs. A changed Lua file of a loaded
/// module is run again in place (<see cref="XLuaManager.ReloadModule"/>); a changed asset under
/// "Res/" is read from the file from its next load on. Changes are collected on the watcher's
/// thread and applied on the main thread, once a file has been quiet for <see cref="DEBOUNCE_MS"/>
/// (editors write a file in several steps). Log lines start with "[LiveReload]".
/// </summary>
public sealed class LiveReload : IDisposable
{
    public const int DEBOUNCE_MS = 200;

    private readonly string m_assets;
    private readonly FileSystemWatcher m_watcher;
    private readonly ConcurrentDictionary<string, long> m_changed = new(StringComparer.Ordinal);

    private LiveReload(string assetsFolder)
    {
        m_assets = Path.GetFullPath(assetsFolder);
        m_watcher = new FileSystemWatcher(m_assets)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        m_watcher.Changed += (_, e) => Note(e.FullPath);
        m_watcher.Created += (_, e) => Note(e.FullPath);
        // Many editors save by writing a temporary file and renaming it over the old one.
        m_watcher.Renamed += (_, e) => Note(e.FullPath);
        m_watcher.EnableRaisingEvents = true;
        FrameLoop.AddUpdateHook(ApplyQuietChanges);
    }

    /// <summary>Starts watching an "Assets" folder (the one holding "Lua/" and "Res/").</summary>
    public static LiveReload Start(string assetsFolder)
    {
        var reload = new LiveReload(assetsFolder);
        Debug.Log($"[LiveReload] watching {reload.m_assets}");
        return reload;
    }

    public void Dispose()
    {
        FrameLoop.RemoveUpdateHook(ApplyQuietChanges);
        m_watcher.Dispose();
    }

    /// <summary>Applies one changed file now (main thread).</summary>
    internal void Apply(string file)
    {
        string relative = Path.GetRelativePath(m_assets, Path.GetFullPath(file)).Replace('\\', '/');
        if (relative.StartsWith("Lua/", StringComparison.Ordinal) && relative.EndsWith(".txt", StringComparison.Ordinal))
        {
            ReloadScript(relative["Lua/".Length..^".txt".Length], file);
        }
        else if (relative.StartsWith("Res/", StringComparison.Ordinal) && File.Exists(file))
        {
            AssetOverrides.Set("Assets/" + relative, file);
            Debug.Log($"[LiveReload] Assets/{relative} changed: its next load reads the new file");
        }
    }

    private void Note(string file)
    {
        if (!Directory.Exists(file))
        {
            m_changed[file] = Environment.TickCount64;
        }
    }

    private void ApplyQuietChanges()
    {
        long now = Environment.TickCount64;
        foreach ((string file, long at) in m_changed)
        {
            if (now - at >= DEBOUNCE_MS && m_changed.TryRemove(new KeyValuePair<string, long>(file, at)))
            {
                Apply(file);
            }
        }
    }

    private static void ReloadScript(string module, string file)
    {
        if (SingletonMono<XLuaManager>.IsNull())
        {
            return;
        }
        string source;
        try
        {
            source = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"[LiveReload] {file} cannot be read ({e.Message}); the old code keeps running.");
            return;
        }
        // The game did not start because the main script failed: it is run again with the changed file.
        if (XLuaManager.Instance.RetryMain())
        {
            return;
        }
        try
        {
            Debug.Log(XLuaManager.Instance.ReloadModule(module, source)
                ? $"[LiveReload] reloaded {module}"
                : $"[LiveReload] {module} changed; it is not loaded, so its next require reads the new file");
            ScriptErrorScreen.Reloaded(file);
        }
        catch (Exception e)
        {
            Debug.LogError($"[LiveReload] {file}: the new code fails, the old code keeps running.\n{e.Message}");
        }
    }
}
