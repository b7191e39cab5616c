using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Boot;

/// <summary>
/// The in-game log viewer: an overlay listing the latest log lines in their level's colour. F1 or
/// the back-quote key, or a tap in the top-left corner of the screen, opens and closes it.
/// </summary>
public class Reporter : MonoBehaviour
{
    public GameObject? panel;
    public Text? logText;

    /// <summary>How many lines are kept.</summary>
    public int maxEntries = 500;

    /// <summary>How many of the latest lines the overlay shows.</summary>
    public int visibleLines = 42;

    /// <summary>Side in screen pixels of the corner that toggles the overlay.</summary>
    public float cornerSize = 96f;

    private readonly object m_lock = new();
    private readonly Queue<(LogType Type, string Message)> m_pending = new();
    private readonly LinkedList<(LogType Type, string Message)> m_entries = new();
    private bool m_dirty;

    public bool isOpen => panel != null && panel.activeSelf;

    public int entryCount => m_entries.Count;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        panel?.SetActive(false);
        Application.logMessageReceived += OnLogMessage;
    }

    protected override void OnDestroy() => Application.logMessageReceived -= OnLogMessage;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F1) || Input.GetKeyDown(KeyCode.BackQuote) || CornerTapped())
        {
            Toggle();
        }
        DrainPending();
        if (m_dirty && isOpen)
        {
            Refresh();
        }
    }

    public void Toggle()
    {
        if (panel == null)
        {
            return;
        }
        panel.SetActive(!panel.activeSelf);
        m_dirty = true;
    }

    // Log lines may come from any thread; they join the list on the main thread.
    private void OnLogMessage(string message, string stackTrace, LogType type)
    {
        lock (m_lock)
        {
            m_pending.Enqueue((type, message));
        }
    }

    private void DrainPending()
    {
        lock (m_lock)
        {
            while (m_pending.Count > 0)
            {
                m_entries.AddLast(m_pending.Dequeue());
                m_dirty = true;
            }
        }
        while (m_entries.Count > maxEntries)
        {
            m_entries.RemoveFirst();
        }
    }

    private bool CornerTapped()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            Touch touch = Input.GetTouch(i);
            if (touch.phase == TouchPhase.Began && touch.position.X <= cornerSize && touch.position.Y >= Screen.height - cornerSize)
            {
                return true;
            }
        }
        return false;
    }

    private void Refresh()
    {
        m_dirty = false;
        if (logText == null)
        {
            return;
        }
        var text = new StringBuilder();
        foreach ((LogType type, string message) in m_entries.Skip(Math.Max(0, m_entries.Count - visibleLines)))
        {
            text.Append("<color=").Append(ColorOf(type)).Append('>').Append(message).Append("</color>\n");
        }
        logText.text = text.ToString();
    }

    private static string ColorOf(LogType type) => type switch
    {
        LogType.Warning => "#ffd25a",
        LogType.Error or LogType.Exception or LogType.Assert => "#ff6b6b",
        _ => "#e8e8e8",
    };
}
