/*
 * Draws the labels of a pass by reusing Text objects rather than making new ones each time. GUI
 * calls Begin, then Add for each label, then End, and m_used counts the pool entries taken so far.
 * Add and Measure both get the canvas from Root, which builds it when there is none, and both
 * style their label through Apply.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine;

/// <summary>
/// The labels of one GUI pass, drawn as pooled labels on a canvas of their own that sorts above
/// every other and takes no input. The canvas is made on first use and again if it was destroyed.
/// </summary>
internal sealed class GUILabels
{
    public const int SORTING_ORDER = short.MaxValue;

    private readonly List<Text> m_pool = new();
    private readonly List<(Rect position, string text)> m_drawn = new();
    private GameObject? m_root;
    private Text? m_measure;
    private int m_used;

    public IReadOnlyList<(Rect position, string text)> drawn => m_drawn;

    public void Begin()
    {
        m_used = 0;
        m_drawn.Clear();
    }

    public void Add(Rect position, string text, GUIStyle style)
    {
        Transform root = Root();
        if (m_used == m_pool.Count)
        {
            m_pool.Add(NewLabel($"Label{m_used}", root));
        }
        Text label = m_pool[m_used++];
        Apply(label, style, text);
        var rt = label.rectTransform;
        // Flips y: the rect is given from the top of the screen, while the label is anchored and
        // pivoted at the lower left. With a screen height of 600, y 10 and height 20 put its
        // bottom edge at 570.
        rt.anchoredPosition = new Vector2(position.x, Screen.height - position.y - position.height);
        rt.sizeDelta = new Vector2(position.width, position.height);
        label.gameObject.SetActive(true);
        m_drawn.Add((position, text));
    }

    /// <summary>
    /// Hides the pool entries this pass did not reach: after five labels and then three, entries 3
    /// and 4 are switched off. Begin hides nothing, so without this call they would stay on screen.
    /// </summary>
    public void End()
    {
        for (int i = m_used; i < m_pool.Count; i++)
        {
            m_pool[i].gameObject.SetActive(false);
        }
    }

    public Vector2 Measure(GUIStyle style, string text)
    {
        Transform root = Root();
        m_measure ??= NewLabel("Measure", root);
        m_measure.gameObject.SetActive(false);
        Apply(m_measure, style, text);
        // Overrides the wrapping Apply took from the style, so only line breaks in the text start
        // new lines.
        m_measure.horizontalOverflow = HorizontalWrapMode.Overflow;
        m_measure.rectTransform.sizeDelta = new Vector2(m_measure.preferredWidth, 0f);
        return new Vector2(m_measure.preferredWidth, m_measure.preferredHeight);
    }

    private static void Apply(Text label, GUIStyle style, string text)
    {
        label.richText = style.richText;
        label.fontSize = style.effectiveFontSize;
        label.color = style.textColor;
        label.alignment = style.alignment;
        label.horizontalOverflow = style.wordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
        label.text = text;
    }

    private Transform Root()
    {
        if (m_root)
        {
            return m_root!.transform;
        }
        // The pooled labels and the measuring label were children of the old root, so they must
        // not be reused under the new one.
        m_pool.Clear();
        m_measure = null;
        m_root = new GameObject("GUI", typeof(RectTransform), typeof(Canvas));
        var canvas = m_root.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SORTING_ORDER;
        EngineObject.DontDestroyOnLoad(m_root);
        return m_root.transform;
    }

    private static Text NewLabel(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Text));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        var label = go.GetComponent<Text>()!;
        label.raycastTarget = false;
        return label;
    }
}
