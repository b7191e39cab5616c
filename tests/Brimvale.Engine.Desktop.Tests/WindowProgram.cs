/*
 * Runs the desktop host in a process of its own, so that tests can judge it by its exit code,
 * console output and screenshot. Main parses the options and passes the host a scene builder
 * picked from the environment. Both builders add a FrameCounter, which counts updates and prints
 * the closing line when the application quits. Start launches this same assembly on a virtual
 * display for tests that need a live window.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Desktop.Tests;

/// <summary>
/// The entry point when the test assembly is started as a program: the desktop host over a small
/// test scene (a camera, a red sprite in the middle, a canvas with a panel, a label and a bar).
/// BRIMVALE_TEST_QUIT_AT=N makes the scene call Application.Quit in frame N;
/// BRIMVALE_TEST_SCENE=input builds the <see cref="InputScene"/> instead.
/// </summary>
public static class WindowProgram
{
    /// <summary>
    /// BuildScene colours the first five characters through a rich-text tag and leaves the rest
    /// black, so a change here must keep at least five characters.
    /// </summary>
    public const string LABEL = "你好，世界！Hello";

    /// <summary>Starts this program in a window on the display.</summary>
    public static Windows.WindowProcess Start(Windows.VirtualDisplay display, IReadOnlyDictionary<string, string> environment, params string[] options) =>
        new(display, ["dotnet", typeof(WindowProgram).Assembly.Location, .. options], environment);

    public static int Main(string[] args)
    {
        var window = new DesktopCommandLine();
        System.CommandLine.Command command = CommandLines.CommandLine.Root("WindowProgram", "The desktop host over a small test scene.");
        window.AddTo(command);
        command.SetAction(result =>
        {
            bool input = Environment.GetEnvironmentVariable("BRIMVALE_TEST_SCENE") == "input";
            // The builder is handed over as a method, not called here, so the host decides when
            // the scene is built.
            DesktopHost.Run(window.Read(result), input ? BuildInputScene : BuildScene);
            return 0;
        });
        return CommandLines.CommandLine.Run(command, args, Console.Out, Console.Error);
    }

    private static void BuildInputScene()
    {
        // The quit frame stays 0 here, so this scene does not end by frame count.
        new GameObject("Counter").AddComponent<FrameCounter>();
        InputScene.Build();
        // Printed only after the whole scene is built, so a reader of the output can wait for this
        // line before sending input.
        Console.WriteLine("ready");
    }

    private static void BuildScene()
    {
        var counter = new GameObject("Counter").AddComponent<FrameCounter>();
        // An unset or unreadable variable gives 0, which the counter never matches because its
        // first comparison is with 1.
        counter.quitAt = int.TryParse(Environment.GetEnvironmentVariable("BRIMVALE_TEST_QUIT_AT"), out int n) ? n : 0;

        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.backgroundColor = new Color(0.2f, 0.3f, 0.45f, 1f);
        camera.transform.position = new Vector3(0, 0, -10);
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        var red = new Texture2D(16, 16);
        red.pixelData.Fill(Color.red);
        red.Apply();
        sprite.sprite = Sprite.Create(red, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f); // one unit: a tenth of the height

        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Sizes below are in units of this reference screen. A 180 x 320 window is a quarter of it
        // both ways, so the 48-unit font comes out at 12 pixels.
        scaler.referenceResolution = new Vector2(720, 1280);
        var panel = Child<Image>(canvas, new Vector2(0.05f, 0.7f), new Vector2(0.95f, 0.95f));
        panel.color = new Color(1f, 1f, 1f, 0.85f);
        var label = Child<Text>(panel, new Vector2(0.05f, 0.5f), new Vector2(0.95f, 0.95f));
        label.text = $"<color=#d03020>{LABEL[..5]}</color>{LABEL[5..]}";
        label.fontSize = 48;
        label.color = Color.black;
        label.alignment = TextAnchor.MiddleCenter;
        var bar = Child<Slider>(panel, new Vector2(0.1f, 0.15f), new Vector2(0.9f, 0.35f));
        Child<Image>(bar, Vector2.Zero, Vector2.One).color = Color.gray;
        var fill = Child<Image>(bar, Vector2.Zero, Vector2.One);
        fill.color = Color.green;
        bar.fillRect = fill.rectTransform;
        bar.value = 0.6f;
    }

    /// <summary>
    /// Places a child by fractions of its parent's rect. With size delta and position at zero the
    /// anchors alone set the box: 0.05 to 0.95 of a 720-wide canvas spans 36 to 684.
    /// </summary>
    private static T Child<T>(Component parent, Vector2 anchorMin, Vector2 anchorMax) where T : Component
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        var rt = go.GetComponent<RectTransform>()!;
        rt.SetParent(parent.transform, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return go.AddComponent<T>();
    }

    public sealed class FrameCounter : MonoBehaviour
    {
        public int quitAt;
        private int m_updates;

        protected override void Update()
        {
            m_updates++;
            // The count is raised before the comparison, so a value of 4 quits during the fourth
            // update, and the equality holds just once.
            if (m_updates == quitAt)
            {
                Application.Quit();
            }
        }

        /// <summary>
        /// The tests match the start of this line word for word, so its format must change together
        /// with them.
        /// </summary>
        protected override void OnApplicationQuit() => Console.WriteLine($"quit after {m_updates} frames, screen {Screen.width} x {Screen.height}, dpi {Screen.dpi:F0}");
    }
}
