/*
 * Tests the in-game log viewer, created from its prefab and driven by simulated input. Input is
 * fed first and a frame is run after it, because the viewer reacts to input during a frame. The
 * log test checks that entries are limited, coloured by level and accepted from other threads.
 */
using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Boot;

public sealed class ReporterTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    private readonly Reporter m_reporter;

    public ReporterTests()
    {
        ComponentRegistry.AddAssembly(typeof(GameEntry).Assembly);
        m_reporter = EngineObject.Instantiate(Engine.Resources.Load<GameObject>(GameEntry.REPORTER_PREFAB)!).GetComponent<Reporter>()!;
        // Gives the new component its first frame before a test touches it.
        m_engine.RunFrame();
    }

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void It_starts_closed_and_F1_or_a_corner_tap_toggles_it()
    {
        Assert.False(m_reporter.isOpen);

        Input.feed.SetKey(KeyCode.F1, true);
        m_engine.RunFrame();
        // Press and release fall in separate frames, so the test also shows that letting go does
        // not toggle the viewer back.
        Input.feed.SetKey(KeyCode.F1, false);
        m_engine.RunFrame();
        Assert.True(m_reporter.isOpen);

        // The point lies 10 pixels in from two edges of the screen, and the tap closes the viewer
        // that F1 opened.
        Input.feed.Touch(0, new Vector2(10, Screen.height - 10));
        m_engine.RunFrame();
        Input.feed.Release(0);
        m_engine.RunFrame();
        Assert.False(m_reporter.isOpen);
    }

    [Fact]
    public void A_tap_elsewhere_does_not_toggle_it()
    {
        Input.feed.Touch(0, new Vector2(Screen.width / 2f, Screen.height / 2f));
        m_engine.RunFrame();

        Assert.False(m_reporter.isOpen);
    }

    [Fact]
    public void Lines_from_any_thread_show_in_their_level_colour_and_old_ones_drop_out()
    {
        // Four lines are logged against a limit of 3, so the oldest, "first", has to go.
        m_reporter.maxEntries = 3;
        Debug.Log("first");
        var worker = new Thread(() => Debug.LogWarning("from a worker"));
        worker.Start();
        // Waiting for the worker fixes the order of the lines, and with it which one is dropped.
        worker.Join();
        Debug.LogError("broken");
        Debug.Log("last");
        m_reporter.Toggle();
        // The text is read only after the viewer is open and has had a frame to fill it.
        m_engine.RunFrame();

        string text = m_reporter.logText!.text;
        Assert.Equal(3, m_reporter.entryCount);
        Assert.DoesNotContain("first", text);
        Assert.Contains("<color=#ffd25a>from a worker</color>", text);
        Assert.Contains("<color=#ff6b6b>broken</color>", text);
        Assert.Contains("<color=#e8e8e8>last</color>", text);
    }
}
