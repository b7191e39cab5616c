namespace Brimvale.Engine;

/// <summary>
/// A clean engine for one test: resets every static engine state, points the persistent-data
/// folder at a fresh temporary folder, and resets again and removes the folder when disposed.
/// Test assemblies that use the engine disable parallel tests inside the assembly
/// (<c>[assembly: CollectionBehavior(DisableTestParallelization = true)]</c>) and open one scope
/// per test, usually in the test class's constructor, disposing it in Dispose.
/// </summary>
public sealed class EngineTestScope : IDisposable
{
    public EngineTestScope()
    {
        FrameLoop.Reset();
        persistentDataPath = Path.Combine(Path.GetTempPath(), "brimvale-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(persistentDataPath);
        Application.persistentDataPath = persistentDataPath;
        Application.isPlaying = true;
    }

    /// <summary>The temporary persistent-data folder of this test.</summary>
    public string persistentDataPath { get; }

    /// <summary>Runs frames of 1/60 s (or the given real delta) each.</summary>
    public void RunFrames(int count, float realDeltaSeconds = 1f / 60f) => FrameLoop.RunFrames(count, realDeltaSeconds);

    public void RunFrame(float realDeltaSeconds = 1f / 60f) => FrameLoop.RunFrame(realDeltaSeconds);

    public void Dispose()
    {
        FrameLoop.Reset();
        try
        {
            Directory.Delete(persistentDataPath, recursive: true);
        }
        catch (IOException)
        {
            // Another process may still hold a file; the temporary folder is cleaned by the system.
        }
    }
}
