using System.Globalization;
using System.Text.RegularExpressions;

namespace Brimvale.Engine.Desktop.Tests.Windows;

/// <summary>
/// The input scene in a real window, driven through the X server as a person would: slow pointer
/// moves with a button held, wheel notches, keys tapped for 12 ms, typing. The scene prints its
/// state on F5 (see <see cref="InputScene"/>).
/// </summary>
public sealed partial class WindowInputTests : IDisposable
{
    private readonly VirtualDisplay? m_display;
    private readonly WindowProcess? m_program;
    private readonly string m_window = "";

    public WindowInputTests()
    {
        if (!VirtualDisplay.ToolsInstalled)
        {
            return;
        }
        m_display = new VirtualDisplay(1000, 1400);
        m_program = WindowProgram.Start(m_display, new Dictionary<string, string> { ["BRIMVALE_TEST_SCENE"] = "input" });
        m_program.WaitFor("ready");
        m_window = m_display.WindowOf(m_program.Id);
    }

    public void Dispose()
    {
        m_program?.Dispose();
        m_display?.Dispose();
    }

    [SkippableFact]
    public void Drags_taps_the_wheel_and_typing_move_the_scene_the_way_they_went()
    {
        Skip.If(m_display is null, "Xvfb, xdotool, xwininfo or xwd is missing (scripts/setup.sh installs them).");

        // The scene answers a key before anything moved.
        Assert.Equal(new State(0, 0, "", 0, (0, 0), 0, 0, 0), Read());

        // A slow drag up the list: it follows the finger (less the way it takes to tell a drag from a tap).
        Drag((360, 400), (360, 100));
        State state = Read();
        Assert.InRange(state.List, 90, 300);
        // Held, the pointer reported only where the button went down: no frame saw it move before the release.
        Assert.True(state.Moves >= 2, $"the finger moved in {state.Moves} frames of a ten-step drag");
        Assert.Equal((0f, 0f), state.Camera);

        // One notch down moves it three rows of 104 pixels, one notch up back.
        Xdo("mousemove", "--window", m_window, "360", "240", "click", "5");
        Assert.Equal(state.List + 312, Read().List);
        Xdo("click", "4");
        float list = Read().List;
        Assert.Equal(state.List, list);

        // The slider's handle follows the drag to three quarters of its width.
        Drag((80, 530), (510, 530));
        Assert.InRange(Read().Slider, 0.72f, 0.78f);

        // A tap on the field selects it; typing, a backspace, a paste, then Return ends editing.
        Xdo("mousemove", "--window", m_window, "360", "640", "click", "1", "sleep", "0.2", "type", "--delay", "40", "Brim vale1");
        Xdo("key", "BackSpace", "sleep", "0.1", "key", "ctrl+v", "sleep", "0.1", "key", "Return", "sleep", "0.1", "type", "x");
        Assert.Equal("Brim vale" + InputScene.CLIPBOARD, Read().Text);

        // A stroke across the scratch card opens its cover along the way.
        Drag((90, 860), (330, 860));
        Assert.True(Read().Scratched > 2000, $"{Read().Scratched} pixels of the cover opened");

        // A drag down on the map pans its camera; the list stays where it was.
        Drag((360, 1000), (360, 1250));
        state = Read();
        Assert.True(state.Camera.Y > 1f, $"the map camera is at {state.Camera}");
        Assert.Equal(list, state.List);

        // The right button pinches: a second finger mirrors the first around where it went down.
        Drag((360, 1100), (460, 1100), button: 3);
        state = Read();
        Assert.True(state.PinchFrames > 0, "no frame saw two fingers");
        Assert.InRange(state.PinchSpread, 190, 201);

        // Escape is the back key: the scene quits on it.
        Xdo("key", "Escape");
        m_program!.WaitFor("back key");
        Assert.Equal(0, m_program.WaitForExit());
    }

    private void Drag((int X, int Y) from, (int X, int Y) to, int steps = 10, int button = 1)
    {
        var arguments = new List<string> { "mousemove", "--window", m_window, $"{from.X}", $"{from.Y}", "mousedown", $"{button}", "sleep", "0.1" };
        for (int i = 1; i <= steps; i++)
        {
            arguments.AddRange(["mousemove", "--window", m_window, $"{from.X + (to.X - from.X) * i / steps}", $"{from.Y + (to.Y - from.Y) * i / steps}", "sleep", "0.08"]);
        }
        arguments.AddRange(["sleep", "0.1", "mouseup", $"{button}", "sleep", "0.1"]);
        Xdo([.. arguments]);
    }

    private void Xdo(params string[] arguments) => m_display!.XDoTool(arguments);

    // F5 is tapped for xdotool's 12 ms: shorter than a frame, it still reaches the scene.
    private State Read()
    {
        Xdo("sleep", "0.1", "key", "F5");
        Match m = StateLine().Match(m_program!.WaitFor("state "));
        Assert.True(m.Success, m.Value);
        float F(string name) => float.Parse(m.Groups[name].Value, CultureInfo.InvariantCulture);
        return new State(F("list"), F("slider"), m.Groups["text"].Value, (int)F("scratched"), (F("cx"), F("cy")), (int)F("moves"), (int)F("pinch"), F("spread"));
    }

    private sealed record State(float List, float Slider, string Text, int Scratched, (float X, float Y) Camera, int Moves, int PinchFrames, float PinchSpread);

    [GeneratedRegex(@"^state list=(?<list>-?\d+) slider=(?<slider>[\d.]+) text=\[(?<text>.*)\] scratched=(?<scratched>\d+) camera=(?<cx>-?[\d.]+),(?<cy>-?[\d.]+) moves=(?<moves>\d+) pinch=(?<pinch>\d+),(?<spread>\d+)$")]
    private static partial Regex StateLine();
}
