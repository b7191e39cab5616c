using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Microsoft.Xna.Framework;

namespace Brimvale.Benchmarks;

/// <summary>
/// Frames of our window against a bare MonoGame program drawing the same. Each benchmark runs in its own
/// process (MonoGame allows one game per process). Needs a display: run under xvfb-run. Frames per second
/// = 1 s / the mean.
/// </summary>
public abstract class WindowBenchmarks
{
    private Game? m_bare;
    private DesktopWindow? m_window;
    private string? m_dataFolder;

    [Benchmark(Baseline = true)]
    public void BareMonoGame() => m_bare!.RunOneFrame();

    [Benchmark]
    public void OurWindow() => m_window!.RunOneFrame();

    [GlobalCleanup]
    public void Stop()
    {
        m_bare?.Dispose();
        m_window?.Dispose();
        if (m_dataFolder != null)
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
    }

    protected void StartBare(Game bare)
    {
        m_bare = bare;
        m_bare.RunOneFrame();
    }

    protected void StartWindow(int width, int height, Action buildScene)
    {
        m_dataFolder = Directory.CreateTempSubdirectory("drawbench").FullName;
        Application.persistentDataPath = m_dataFolder;
        m_window = new DesktopWindow(new DesktopOptions { Width = width, Height = height }, buildScene) { VerticalSync = false };
        m_window.RunOneFrame();
    }
}
