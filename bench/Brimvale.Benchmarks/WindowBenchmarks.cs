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
    private Game? _bare;
    private DesktopWindow? _window;
    private string? _dataFolder;

    [Benchmark(Baseline = true)]
    public void BareMonoGame() => _bare!.RunOneFrame();

    [Benchmark]
    public void OurWindow() => _window!.RunOneFrame();

    [GlobalCleanup]
    public void Stop()
    {
        _bare?.Dispose();
        _window?.Dispose();
        if (_dataFolder != null)
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
    }

    protected void StartBare(Game bare)
    {
        _bare = bare;
        _bare.RunOneFrame();
    }

    protected void StartWindow(int width, int height, Action buildScene)
    {
        _dataFolder = Directory.CreateTempSubdirectory("drawbench").FullName;
        Application.persistentDataPath = _dataFolder;
        _window = new DesktopWindow(new DesktopOptions { Width = width, Height = height }, buildScene) { VerticalSync = false };
        _window.RunOneFrame();
    }
}
