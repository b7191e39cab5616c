using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.SceneManagement;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Resources;
using Brimvale.Script;
using Brimvale.SdkSimulator;

namespace Brimvale.Game.Tests.Demo;

/// <summary>
/// The demo game of content/ booted as the program boots it: its package built by the pack tool,
/// the first scene, the SDK simulator with its default answers, the scripts on the real script
/// host. Tests tap what a player taps (at the middle of a control, through the event system), run
/// frames, read what the screen shows and run Lua in the game's own interpreter.
/// </summary>
internal sealed class DemoGame : IDisposable
{
    private readonly ResourcesScope m_scope = new();
    private readonly SimulatedSdk m_sdk;

    /// <summary>
    /// Boots the demo in a language ("English", "ChineseSimplified"; null: the one the preferences
    /// keep), from the persistent files of an earlier game's folder (<paramref name="startFrom"/>, for
    /// a restart), as a release build or the content's development build, with the Lua files of
    /// <paramref name="extraLua"/> (a folder shaped like content/) added to the package.
    /// </summary>
    public DemoGame(string? language, string? startFrom = null, bool release = false, string? extraLua = null)
    {
        string content = Path.Combine(Repository.Root, "content");
        foreach (string file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            m_scope.Write(Path.GetRelativePath(content, file), File.ReadAllBytes(file));
        }
        if (extraLua is not null)
        {
            foreach (string file in Directory.EnumerateFiles(extraLua, "*.txt", SearchOption.AllDirectories))
            {
                m_scope.Write(Path.GetRelativePath(extraLua, file), File.ReadAllBytes(file));
            }
        }
        if (release)
        {
            string config = File.ReadAllText(Path.Combine(content, "Config.txt")).Replace("\"zirk\"", "\"rel\"", StringComparison.Ordinal);
            m_scope.Write("Config.txt", config);
        }
        if (startFrom is not null)
        {
            foreach (string file in Directory.EnumerateFiles(startFrom, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(Application.persistentDataPath, Path.GetRelativePath(startFrom, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }
        m_scope.PackBuildin();
        // Scripts read before stay in the host's cache across scopes.
        XLuaManager.luaCacheBytesDic.Clear();
        ComponentRegistry.AddAssembly(typeof(GameEntry).Assembly);
        // As on a start: the language comes from the preferences, not from an earlier game in this process.
        LocalizationManager.curLanguage = null;
        if (language is not null)
        {
            PlayerPrefs.SetString(LocalizationManager.CUR_LANG, language);
        }
        m_sdk = SimulatedSdk.Install(new SimulatorOptions { Interactive = false, AnswerDelayMs = 5 });
        SceneManager.LoadScene("Main");
        // A release build logs nothing below asserts: the title card is the sign that the game runs.
        RunUntil(() => Find("Home") is { activeInHierarchy: true });
        RunFrames(10);
    }

    public List<(string Message, LogType Type)> Log => m_scope.Log;

    /// <summary>The folder the package was built from (its "Assets" folder is what live reload watches).</summary>
    public string ContentFolder => m_scope.Content;

    public string PersistentDataPath => Application.persistentDataPath;

    public bool Logged(string text) => Log.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void RunFrames(int count) => FrameLoop.RunFrames(count, 1f / 60f);

    /// <summary>Runs frames until the condition holds; the simulator answers in real time, so the bound is real time.</summary>
    public void RunUntil(Func<bool> condition)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not come true within 30 s; the log ends:\n" + LogTail());
            FrameLoop.RunFrame(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public string LogTail(int lines = 40) => string.Join("\n", Log.TakeLast(lines).Select(l => $"{l.Type}: {l.Message}"));

    public object?[] Lua(string chunk) => XLuaManager.Instance.LuaEnv!.DoString(chunk, "test");

    public object? Eval(string expression) => Lua("return " + expression)[0];

    /// <summary>The object at a path under the content root ("Board/Tiles/Tile0"), or null.</summary>
    public static GameObject? Find(string path) => Content()?.Find(path)?.gameObject;

    /// <summary>The content root of the UI canvas, once the first scene has built it.</summary>
    public static Transform? Content() => GameObject.Find(GameDefine.UI_CANVAS_NAME)?.transform.Find("NotchFit/UIContent");

    /// <summary>
    /// A finger down and up at the middle of the control at a path under the content root (once it
    /// shows: a dialogue line or an SDK answer takes frames), then a few frames.
    /// </summary>
    public void Tap(string path)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (Find(path) is not { activeInHierarchy: true })
        {
            Assert.True(DateTime.UtcNow < deadline, $"{path} is not shown, so it cannot be tapped; the log ends:\n" + LogTail());
            FrameLoop.RunFrame(1f / 60f);
            Thread.Sleep(1);
        }
        GameObject target = Find(path)!;
        Vector2 at = ScreenCentre((RectTransform)target.transform);
        Frame(() => Input.feed.Touch(0, at));
        Frame(() => Input.feed.Release(0));
        RunFrames(3);
    }

    /// <summary>Enters the town from the title card as a player who has seen the guide.</summary>
    public void EnterTown()
    {
        Lua("require('Game.Save').set('firstPlay', false)");
        Tap("Home/Card/EnterButton");
    }

    /// <summary>Goes on from the dialogue line shown: a first tap shows the rest of a line still being written.</summary>
    public void GoOn()
    {
        const string BUBBLE = "DialogueDemo/Bubble";
        Tap(BUBBLE);
        GameObject? bubble = Find(BUBBLE);
        if (bubble is { activeInHierarchy: true } && bubble.transform.Find("Line")!.GetComponent<Text>()!.text is { Length: > 0 } line)
        {
            string before = line;
            RunFrames(2);
            if (Find(BUBBLE) is { activeInHierarchy: true } && Find(BUBBLE + "/Line")!.GetComponent<Text>()!.text == before)
            {
                Tap(BUBBLE);
            }
        }
    }

    /// <summary>The back key (Esc on a desktop), pressed for one frame.</summary>
    public void Back()
    {
        Frame(() => Input.feed.SetKey(KeyCode.Escape, true));
        Frame(() => Input.feed.SetKey(KeyCode.Escape, false));
        RunFrames(3);
    }

    public static Vector2 ScreenCentre(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        Canvas canvas = GameDefine.UICanvas.GetComponent<Canvas>()!;
        Camera? camera = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        Vector2 a = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
        Vector2 b = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
        return (a + b) / 2;
    }

    /// <summary>Every text the game shows now (an active label with text, on any canvas; not what the player typed), with its path.</summary>
    public static List<(string Path, string Text)> ShownTexts()
    {
        var typed = EngineObject.FindObjectsOfType<InputField>().Select(f => f.textComponent).ToHashSet();
        var shown = new List<(string, string)>();
        foreach (Text label in EngineObject.FindObjectsOfType<Text>())
        {
            if (label.isActiveAndEnabled && !typed.Contains(label) && !string.IsNullOrWhiteSpace(label.text) && label.color.a > 0)
            {
                shown.Add((PathOf(label.transform), label.text));
            }
        }
        return shown;
    }

    private static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;

    private static void Frame(Action input)
    {
        input();
        FrameLoop.RunFrame(1f / 60f);
    }

    /// <summary>
    /// A copy of the persistent files as they are now, for a restart: as a killed process leaves
    /// them, with no quit path run, so only what the game wrote at once is there.
    /// </summary>
    public string KeepFiles()
    {
        string kept = Directory.CreateTempSubdirectory("brimvale-demo-kept-").FullName;
        foreach (string file in Directory.EnumerateFiles(PersistentDataPath, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(kept, Path.GetRelativePath(PersistentDataPath, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return kept;
    }

    public void Dispose()
    {
        XLuaManager.luaCacheBytesDic.Clear();
        m_sdk.Dispose();
        m_scope.Dispose();
    }
}
