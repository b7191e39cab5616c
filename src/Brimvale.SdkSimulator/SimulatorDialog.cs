using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.SdkSimulator;

/// <summary>
/// A modal dialog of the simulated SDK drawn in the game window: a shade over the game, a panel
/// with a title, a message and a column of buttons, on an overlay canvas above every game canvas.
/// Built on the main thread from engine UI objects.
/// </summary>
internal sealed class SimulatorDialog
{
    public const string OBJECT_NAME = "SdkSimulatorDialog";
    public const int SORTING_ORDER = 32000;

    private const float WIDTH = 600f;
    private const float BUTTON_HEIGHT = 96f;
    private const float GAP = 24f;
    private const float TOP = 300f;

    private static readonly Color s_shade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color s_panel = new(0.98f, 0.97f, 0.94f, 1f);
    private static readonly Color s_ink = new(0.16f, 0.16f, 0.2f, 1f);
    private static readonly Color s_button = new(0.27f, 0.6f, 0.44f, 1f);
    private static readonly Color s_secondButton = new(0.62f, 0.62f, 0.66f, 1f);

    private readonly GameObject m_root;
    private readonly Text m_message;

    private SimulatorDialog(string title, string message, IReadOnlyList<(string label, Action<SimulatorDialog> click)> buttons)
    {
        if (!FrameLoop.isMainThread)
        {
            throw new InvalidOperationException("The SDK calls that open dialogs are made on the main thread.");
        }
        m_root = new GameObject(OBJECT_NAME, typeof(RectTransform));
        // The SDK's dialogs outlive the game's scenes: a scene change must not drop a pending answer.
        EngineObject.DontDestroyOnLoad(m_root);
        Canvas canvas = m_root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SORTING_ORDER;
        CanvasScaler scaler = m_root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720f, 1280f);
        scaler.matchWidthOrHeight = 0.5f;
        // The shade catches the pointer, so clicks never reach the game's UI under a dialog.
        m_root.AddComponent<GraphicRaycaster>();

        Stretch(Child(m_root, "Shade")).gameObject.AddComponent<Image>().color = s_shade;
        float height = TOP + buttons.Count * (BUTTON_HEIGHT + GAP) + GAP;
        RectTransform panel = Child(m_root, "Panel");
        panel.sizeDelta = new Vector2(WIDTH, height);
        panel.gameObject.AddComponent<Image>().color = s_panel;

        Label(Place(Child(panel.gameObject, "Title"), -30f, 60f), title, 36, FontStyle.Bold);
        m_message = Label(Place(Child(panel.gameObject, "Message"), -100f, TOP - 120f), message, 26, FontStyle.Normal);
        for (int i = 0; i < buttons.Count; i++)
        {
            (string label, Action<SimulatorDialog> click) = buttons[i];
            RectTransform rect = Place(Child(panel.gameObject, "Button " + label), -(TOP + i * (BUTTON_HEIGHT + GAP)), BUTTON_HEIGHT);
            rect.sizeDelta = new Vector2(WIDTH - 2 * 48f, BUTTON_HEIGHT);
            rect.gameObject.AddComponent<Image>().color = i == 0 ? s_button : s_secondButton;
            rect.gameObject.AddComponent<DialogButton>().onClick = () =>
            {
                if (isOpen)
                {
                    click(this);
                }
            };
            Label(Stretch(Child(rect.gameObject, "Label")), label, 30, FontStyle.Bold).color = Color.white;
        }
    }

    public bool isOpen => m_root != null;

    /// <summary>Calls the action every frame with the real seconds since the last one, while the dialog is open.</summary>
    public void EveryFrame(Action<float> tick) => m_root.AddComponent<DialogTimer>().tick = tick;

    /// <summary>Shows a dialog; each button runs its action with the dialog (which stays open until closed).</summary>
    public static SimulatorDialog Show(string title, string message, params (string label, Action<SimulatorDialog> click)[] buttons) =>
        new(title, message, buttons);

    public string message
    {
        get => m_message.text;
        set => m_message.text = value;
    }

    public void Close()
    {
        if (isOpen)
        {
            EngineObject.Destroy(m_root);
        }
    }

    private static RectTransform Child(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return (RectTransform)go.transform;
    }

    private static RectTransform Stretch(RectTransform rect)
    {
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>A full-width row whose top edge is <paramref name="top"/> below the panel's top.</summary>
    private static RectTransform Place(RectTransform rect, float top, float height)
    {
        rect.anchorMin = new Vector2(0.5f, 1f);
        rect.anchorMax = new Vector2(0.5f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.anchoredPosition = new Vector2(0f, top);
        rect.sizeDelta = new Vector2(WIDTH - 2 * 40f, height);
        return rect;
    }

    private static Text Label(RectTransform rect, string text, int size, FontStyle style)
    {
        Text label = rect.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.fontStyle = style;
        label.color = s_ink;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return label;
    }
}
