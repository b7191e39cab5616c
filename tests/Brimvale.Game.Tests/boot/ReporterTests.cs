/*
 * Checks the in-game log viewer: how keys and taps open and close it, and how it keeps and colours
 * log lines. The constructor instantiates the real prefab and runs one frame so the component is
 * up before input or logs arrive. Input is fed by hand, and a frame must run after each change for
 * the viewer to notice it.
 */
using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Boot;

public sealed class ReporterTests : IDisposable
{
    private readonly EngineTestScope _engine = new();
    private readonly Reporter _reporter;

    public ReporterTests()
    {
        ComponentRegistry.AddAssembly(typeof(GameEntry).Assembly);
        _reporter = EngineObject.Instantiate(Engine.Resources.Load<GameObject>(GameEntry.REPORTER_PREFAB)!).GetComponent<Reporter>()!;
        _engine.RunFrame();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void It_starts_closed_and_F1_or_a_corner_tap_toggles_it()
    {
        Assert.False(_reporter.isOpen);

        Input.feed.SetKey(KeyCode.F1, true);
        _engine.RunFrame();
        // Press and release get a frame each, so the key counts once and is up again before the
        // tap.
        Input.feed.SetKey(KeyCode.F1, false);
        _engine.RunFrame();
        Assert.True(_reporter.isOpen);

        // Ten pixels from two screen edges, inside the corner area; the other tap test uses the
        // centre.
        Input.feed.Touch(0, new Vector2(10, Screen.height - 10));
        _engine.RunFrame();
        Input.feed.Release(0);
        _engine.RunFrame();
        Assert.False(_reporter.isOpen);
    }

    [Fact]
    public void A_tap_elsewhere_does_not_toggle_it()
    {
        Input.feed.Touch(0, new Vector2(Screen.width / 2f, Screen.height / 2f));
        _engine.RunFrame();

        Assert.False(_reporter.isOpen);
    }

    [Fact]
    public void Lines_from_any_thread_show_in_their_level_colour_and_old_ones_drop_out()
    {
        _reporter.maxEntries = 3;
        Debug.Log("first");
        var worker = new Thread(() => Debug.LogWarning("from a worker"));
        worker.Start();
        // Waiting for the worker fixes the order of the lines: with four lines and room for three,
        // "first" is the one to go.
        worker.Join();
        Debug.LogError("broken");
        Debug.Log("last");
        // The text is read only after opening the viewer and running a frame.
        _reporter.Toggle();
        _engine.RunFrame();

        string text = _reporter.logText!.text;
        Assert.Equal(3, _reporter.entryCount);
        Assert.DoesNotContain("first", text);
        Assert.Contains("<color=#ffd25a>from a worker</color>", text);
        Assert.Contains("<color=#ff6b6b>broken</color>", text);
        Assert.Contains("<color=#e8e8e8>last</color>", text);
    }
}
