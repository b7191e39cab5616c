using Brimvale.Engine;

namespace Brimvale.Script;

/// <summary>
/// Debug overlay: one line of coloured rich text in the bottom-left corner. Its rectangle is
/// measured on the first pass only, so a later, longer text keeps the first size.
/// </summary>
public class UseInfoUI : MonoBehaviour
{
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
            m_rect = new Rect(m_style.contentOffset.X, m_style.contentOffset.Y + Screen.height - size.Y, size.X, size.Y);
        }
        GUI.Label(m_rect.Value, buff, m_style!);
    }
}
