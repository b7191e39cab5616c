using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Script;

/// <summary>
/// An unhandled script error shown over the game. Development builds (the cheat flag) show the
/// message, the file and line, the source lines around it and the Lua traceback: C or the "Copy"
/// button puts the report on the clipboard, Escape or "Close" dismisses it, and a live reload of the
/// file it names clears it. Release builds show a short "something went wrong" and a button that
/// quits the game. An error dismissed once is not shown again when it comes back (an error in
/// "Update" comes every frame).
/// </summary>
internal sealed class ScriptErrorScreen : MonoBehaviour
{
    public const int SORTING_ORDER = 1100;

    private static readonly HashSet<string> s_dismissed = new(StringComparer.Ordinal);

    private Text? m_body;
    private Text? m_title;

    static ScriptErrorScreen() => FrameLoop.Resetting += () =>
    {
        s_dismissed.Clear();
        current = null;
    };

    /// <summary>The screen showing now, or null.</summary>
    public static ScriptErrorScreen? current { get; private set; }

    /// <summary>The error shown.</summary>
    public ScriptError? error { get; private set; }

    /// <summary>Whether it shows the whole report (development builds) or the short notice.</summary>
    public bool isDevelopment { get; private set; }

    /// <summary>The text the screen shows, for tests and the log.</summary>
    public string shownText => m_body?.text ?? string.Empty;

    /// <summary>Shows <paramref name="scriptError"/> unless a screen shows already or the author dismissed this error.</summary>
    public static void Report(ScriptError scriptError)
    {
        if ((current && current!.error is not null) || s_dismissed.Contains(Key(scriptError)))
        {
            return;
        }
        var root = new GameObject("ScriptError", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        DontDestroyOnLoad(root);
        var screen = root.AddComponent<ScriptErrorScreen>()!;
        screen.Build(scriptError, IsDevelopmentBuild());
        current = screen;
    }

    /// <summary>A file was reloaded without error: the error it raised is gone.</summary>
    public static void Reloaded(string file)
    {
        if (current && current!.error?.File is string shown && SameFile(shown, file))
        {
            Debug.Log($"[ScriptError] {file} was reloaded: the error screen is closed");
            current.Close();
        }
    }

    /// <summary>Forgets dismissed errors (a new game session).</summary>
    public static void ResetDismissed() => s_dismissed.Clear();

    public void Copy()
    {
        if (error is null)
        {
            return;
        }
        GUIUtility.systemCopyBuffer = error.ToText();
        Debug.Log("[ScriptError] the report is on the clipboard");
        if (m_title != null)
        {
            m_title.text = TitleOf(error) + "   (copied)";
        }
    }

    public void Dismiss()
    {
        if (error is not null)
        {
            s_dismissed.Add(Key(error));
            Debug.Log("[ScriptError] dismissed");
        }
        Close();
    }

    protected override void Update()
    {
        if (!isDevelopment)
        {
            return;
        }
        if (Input.GetKeyDown(KeyCode.C))
        {
            Copy();
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            Dismiss();
        }
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    private void Close()
    {
        error = null;
        if (current == this)
        {
            current = null;
        }
        Destroy(gameObject);
    }

    private void Build(ScriptError scriptError, bool development)
    {
        error = scriptError;
        isDevelopment = development;
        var canvas = GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SORTING_ORDER;
        var scaler = GetComponent<CanvasScaler>()!;
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720, 1280);

        RectTransform panel = Box("Panel", transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.gameObject.AddComponent<Image>()!.color = development ? new Color(0.10f, 0.06f, 0.07f, 0.98f) : new Color(0.08f, 0.09f, 0.11f, 0.97f);
        if (development)
        {
            m_title = Label("Title", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -20), new Vector2(-40, 44), 26, new Color(1f, 0.55f, 0.5f, 1f), TextAnchor.UpperLeft);
            m_title.text = TitleOf(scriptError);
            m_body = Label("Report", panel, Vector2.Zero, Vector2.One, new Vector2(0, 10), new Vector2(-40, -200), 18, new Color(0.93f, 0.93f, 0.93f, 1f), TextAnchor.UpperLeft);
            m_body.text = scriptError.ToText();
            Button("Copy", panel, new Vector2(-170, 60), "Copy (C)", Copy);
            Button("Close", panel, new Vector2(170, 60), "Close (Esc)", Dismiss);
        }
        else
        {
            bool chinese = LocalizationManager.GetCurLanguage().StartsWith("Chinese", StringComparison.Ordinal);
            m_body = Label("Notice", panel, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 80), new Vector2(-80, 200), 34, Color.white, TextAnchor.MiddleCenter);
            m_body.text = chinese ? "出了点问题\n游戏无法继续运行。" : "Something went wrong\nThe game cannot go on.";
            // The way out the game gives elsewhere when it cannot go on: quitting.
            Button("Quit", panel, new Vector2(0, -100), chinese ? "退出游戏" : "Quit", Application.Quit, anchorY: 0.5f);
        }
    }

    private static bool IsDevelopmentBuild()
    {
        try
        {
            return GameDefine.VersionInfo.IsCheat;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException)
        {
            // No readable built-in version record: no debug marker to be read.
            return false;
        }
    }

    private static string TitleOf(ScriptError scriptError) =>
        scriptError.File is null ? "Script error" : $"Script error in {Path.GetFileName(scriptError.File)}:{scriptError.Line}";

    private static RectTransform Box(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rect = (RectTransform)go.transform;
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.pivot = new Vector2(0.5f, (anchorMin.Y + anchorMax.Y) / 2f);
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return rect;
    }

    private static Text Label(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, int fontSize, Color color, TextAnchor alignment)
    {
        RectTransform rect = Box(name, parent, anchorMin, anchorMax, position, size);
        if (anchorMin.Y == 1f)
        {
            rect.pivot = new Vector2(0.5f, 1f);
        }
        var text = rect.gameObject.AddComponent<Text>()!;
        text.fontSize = fontSize;
        text.color = color;
        text.alignment = alignment;
        text.richText = false;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.raycastTarget = false;
        return text;
    }

    private static void Button(string name, Transform parent, Vector2 position, string caption, Action onClick, float anchorY = 0f)
    {
        RectTransform rect = Box(name, parent, new Vector2(0.5f, anchorY), new Vector2(0.5f, anchorY), position, new Vector2(300, 76));
        rect.gameObject.AddComponent<Image>()!.color = new Color(0.85f, 0.42f, 0.25f, 1f);
        rect.gameObject.AddComponent<Button>()!.onClick.AddListener(() => onClick());
        Text label = Label("Caption", rect, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, 26, Color.white, TextAnchor.MiddleCenter);
        label.text = caption;
    }

    private static string Key(ScriptError scriptError) => $"{scriptError.File}:{scriptError.Line}: {scriptError.Message}";

    private static bool SameFile(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal) || a.EndsWith(b, StringComparison.Ordinal) || b.EndsWith(a, StringComparison.Ordinal);
}
