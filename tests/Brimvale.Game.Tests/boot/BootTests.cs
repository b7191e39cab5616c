/*
 * Runs the startup of the "Main" scene in an engine scope and checks the objects and global state
 * it leaves behind. Tests that need a built-in record write it first, then load the scene and run
 * two frames, since the outcome is read only after those frames. Whether GameUpdate exists serves
 * as the sign that startup reached the hot update. The last test calls the canvas scaling rule
 * directly, without a scene.
 */
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.SceneManagement;
using Brimvale.Engine.UI;
using Brimvale.Resources;

namespace Brimvale.Game.Tests.Boot;

/// <summary>The first scene with the app's real built-in resources.</summary>
public sealed class BootTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();

    public BootTests()
    {
        ComponentRegistry.AddAssembly(typeof(GameEntry).Assembly);
        // Points the package folder into the scope's own data folder, so a record written by a
        // test does not land among the real built-in files.
        Application.streamingAssetsPath = Path.Combine(m_engine.persistentDataPath, "package");
        Directory.CreateDirectory(Application.streamingAssetsPath);
    }

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Writes the text as given, valid JSON or not. It must be called before the scene is loaded,
    /// because startup reads the record.
    /// </summary>
    private void WriteBuiltInConfig(string json)
    {
        string path = Path.Combine(Application.streamingAssetsPath, GameDefine.VersionInfo.LOCAL_CFG_PATH);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    [Fact]
    public void Starting_the_first_scene_builds_cameras_canvas_and_the_loading_view()
    {
        SceneManager.LoadScene("Main");
        m_engine.RunFrames(2);

        GameObject cameras = GameObject.Find("Cameras")!;
        Assert.NotNull(cameras);
        Camera main = Camera.main!;
        Assert.Same(cameras, main.transform.root.gameObject);

        GameObject canvas = GameObject.Find("UICanvas")!;
        // The canvas is drawn by the first camera stacked on the main one, not by the main camera
        // itself.
        Assert.Same(main.cameraStack[0], canvas.GetComponent<Canvas>()!.worldCamera);
        Assert.Equal("UI", canvas.GetComponent<Canvas>()!.sortingLayerName);
        foreach (string child in new[] { "EventSystem", "NotchFit", "UIContent" })
        {
            Assert.NotNull(BaseView.FindDescendant(canvas.transform, child));
        }

        Transform view = BaseView.FindDescendant(canvas.transform, "UpdateLoading")!;
        Assert.NotNull(view);
        Assert.Equal(0f, BaseView.FindDescendant(view, "SplashBar")!.GetComponent<Slider>()!.value);
        Assert.NotNull(BaseView.FindDescendant(view, "TxtProgress")!.GetComponent<Brimvale.Script.TMPLocalization>());
        Assert.False(GameUpdate.IsNull());
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
    }

    [Theory]
    [InlineData("zirk", true, LogType.Log)]
    [InlineData("release", false, LogType.Assert)]
    public void The_cheat_flag_decides_between_log_viewer_and_a_narrow_log_filter(string vesk, bool viewer, LogType filter)
    {
        // With two dollar signs only the doubled braces are filled in and single ones stay as
        // JSON, so the first case writes {"vesk":"zirk"}.
        WriteBuiltInConfig($$"""{"vesk":"{{vesk}}"}""");

        SceneManager.LoadScene("Main");
        m_engine.RunFrames(2);

        Assert.Equal(viewer, GameObject.FindObjectOfType<Reporter>() != null);
        Assert.Equal(filter, Debug.FilterLogType);
    }

    [Fact]
    public void A_broken_built_in_record_stops_the_startup_before_the_hot_update()
    {
        WriteBuiltInConfig("{oops");
        var errors = new List<string>();
        // Subscribed before the load so that the exception logged during startup is caught.
        Application.logMessageReceived += (message, _, type) =>
        {
            if (type == LogType.Exception)
            {
                errors.Add(message);
            }
        };

        SceneManager.LoadScene("Main");
        m_engine.RunFrames(2);

        Assert.Contains(errors, e => e.Contains(GameDefine.VersionInfo.LOCAL_CFG_PATH));
        // With no GameUpdate instance, startup ended at the unreadable record.
        Assert.True(GameUpdate.IsNull());
    }

    [Fact]
    public void A_canvas_already_in_the_scene_is_used_as_found()
    {
        SceneManager.LoadScene("Main");
        // Created after the LoadScene call but before any frame runs, so the canvas is already
        // there when startup looks for one.
        var own = new GameObject("UICanvas", typeof(Canvas), typeof(CanvasScaler));
        m_engine.RunFrames(2);

        Assert.Same(own, GameDefine.UICanvas);
        // A canvas that was found keeps its settings, so no camera is assigned to it, yet the
        // loading view is still placed under it.
        Assert.Null(own.GetComponent<Canvas>()!.worldCamera);
        Assert.NotNull(BaseView.FindDescendant(own.transform, "UpdateLoading"));
    }

    /// <summary>
    /// The aspect is width divided by height. 1080 / 1920 and 720 / 1280 give 0.5625 and match
    /// width (0); 1140 / 2000 gives exactly 0.57 and already matches height (1).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1140, 2000, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(720, 1280, 0f)]
    public void The_canvas_matches_height_from_an_aspect_of_0_57(int width, int height, float match)
    {
        Screen.SetSize(width, height);
        var canvas = new GameObject("UICanvas", typeof(Canvas), typeof(CanvasScaler));

        GameEntry.AdjustMatchWidthOrHeight(canvas);

        Assert.Equal(match, canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight);
    }
}
