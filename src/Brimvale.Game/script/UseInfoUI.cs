using Brimvale.Engine;

namespace Brimvale.Script;

/// <summary>
/// Debug overlay: one line of coloured rich text in the bottom-left corner of the safe area, a
/// margin from its edges. Its rectangle is
/// measured on the first pass only, so a later, longer text keeps the first size.
/// </summary>
public class UseInfoUI : MonoBehaviour
{
    private const float MARGIN = 12f;

    public string? buff;

    private GUIStyle? m_style;
    private Rect? m_rect;

    /// <summary>Shows <paramref name="info"/> in <paramref name="color"/> (hexadecimal digits without '#') at <paramref name="size"/>.</summary>
    public void SetInfo(string color, int size, string info) =>
        buff = "<color=#" + color + "><size=" + size + ">" + info + "</size></color>";

    protected override void OnGUI()
    {
        if (string.IsNullOrEmpty(buff))
        {
            return;
        }
        if (m_rect is null)
        {
            m_style = GUI.skin.label;
            var size = m_style.CalcSize(new GUIContent(buff));
            Rect safe = Screen.safeArea;
            float bottom = Screen.height - safe.y;
            m_rect = new Rect(safe.x + MARGIN + m_style.contentOffset.X, bottom - MARGIN - size.Y + m_style.contentOffset.Y, size.X, size.Y);
        }
        GUI.Label(m_rect.Value, buff, m_style!);
    }
}
