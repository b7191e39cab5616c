/*
 * Checks immediate-mode labels and the measuring of styled text. Small behaviours draw or throw in
 * OnGUI, the tests run frames, and the results are read both from GUI.drawnLabels and from the
 * Canvas and Text objects that show the labels.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.IMGUI;

public sealed class GUITests : EngineTest
{
    private sealed class Overlay : MonoBehaviour
    {
        public string text = "hello";

        protected override void OnGUI() => GUI.Label(new Rect(10, 20, 200, 30), text);
    }

    private sealed class Failing : MonoBehaviour
    {
        /// <summary>
        /// The exception must end up in the error log and must not stop the other overlay's label.
        /// </summary>
        protected override void OnGUI() => throw new InvalidOperationException("broken overlay");
    }

    [Fact]
    public void Labels_of_a_pass_are_drawn_on_a_canvas_above_all_others_at_their_place_from_the_top_left()
    {
        Screen.SetSize(400, 300);
        new GameObject("Overlay").AddComponent<Overlay>();
        engine.RunFrames(1);

        Assert.Equal([(new Rect(10, 20, 200, 30), "hello")], GUI.drawnLabels);
        var canvas = EngineObject.FindObjectsOfType<Canvas>().Single();
        Assert.Equal(short.MaxValue, canvas.sortingOrder);
        var label = canvas.GetComponentsInChildren<Text>().Single();
        Assert.Equal("hello", label.text);
        Assert.False(label.raycastTarget);
        // The label's rect counts y down from the top, the world position up from the bottom: 300
        // - 20 - 30 = 250.
        Vector3Check(label.rectTransform.position, 10, 250);
    }

    [Fact]
    public void A_disabled_overlay_draws_nothing_and_a_failing_one_is_logged_while_others_draw()
    {
        var overlay = new GameObject("Overlay").AddComponent<Overlay>();
        new GameObject("Failing").AddComponent<Failing>();
        engine.RunFrames(1);
        Assert.Single(GUI.drawnLabels);
        Assert.Contains(errors, e => e.Contains("broken overlay"));

        overlay.enabled = false;
        engine.RunFrames(1);
        Assert.Empty(GUI.drawnLabels);
        // Passes whether the Text object is gone or merely kept inactive for later use.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Text>(), t => t.isActiveAndEnabled);
    }

    [Fact]
    public void The_label_canvas_comes_back_after_it_was_destroyed_and_labels_outside_a_pass_are_refused()
    {
        new GameObject("Overlay").AddComponent<Overlay>();
        engine.RunFrames(1);
        EngineObject.Destroy(EngineObject.FindObjectsOfType<Canvas>().Single().gameObject);
        engine.RunFrames(2);
        // Single also fails if the destroyed canvas's Text is still found beside the new one.
        Assert.Equal("hello", EngineObject.FindObjectsOfType<Text>().Single().text);
        // The test body calls Label itself, not from within OnGUI, so no pass is running.
        Assert.Throws<InvalidOperationException>(() => GUI.Label(new Rect(0, 0, 1, 1), "x"));
    }

    [Fact]
    public void A_style_measures_its_content_as_rich_text()
    {
        var style = new GUIStyle { fontSize = 10 };
        var plain = style.CalcSize(new GUIContent("abcd"));
        var big = style.CalcSize(new GUIContent("<size=20>abcd</size>"));
        Assert.True(big.X > plain.X && big.Y > plain.Y);
        // A colour tag changes no size. If tags were measured as plain characters, this text would
        // come out wider.
        Assert.Equal(plain, style.CalcSize(new GUIContent("<color=#ff0000>abcd</color>")));
    }

    /// <summary>
    /// Compares x and y to three decimal places and leaves z unchecked.
    /// </summary>
    private static void Vector3Check(System.Numerics.Vector3 position, float x, float y)
    {
        Assert.Equal(x, position.X, 3);
        Assert.Equal(y, position.Y, 3);
    }
}
