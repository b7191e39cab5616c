using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.UI;

/// <summary>
/// Tabs over pages: the n-th child of <see cref="tabRoot"/> (a button) shows the n-th child of
/// <see cref="pageRoot"/> and hides the others. The selected tab takes <see cref="selectedColor"/>,
/// the others <see cref="normalColor"/>; scripts hear of each change through <see cref="onTabChanged"/>.
/// </summary>
public class TabView : MonoBehaviour
{
    public Transform? tabRoot;

    public Transform? pageRoot;

    public Color selectedColor = new(1f, 1f, 1f, 1f);

    public Color normalColor = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>The tab selected at the start.</summary>
    public int startIndex;

    private int m_selected = -1;

    /// <summary>Called with the new index when another tab is selected.</summary>
    public EngineEvent<int> onTabChanged { get; } = new();

    public int selectedIndex => m_selected;

    public int tabCount => tabRoot?.childCount ?? 0;

    /// <summary>Selects a tab; an index out of range is ignored, the same one again changes nothing.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= tabCount || index == m_selected)
        {
            return;
        }
        m_selected = index;
        for (int i = 0; i < tabCount; i++)
        {
            if (tabRoot!.GetChild(i).GetComponent<Button>() is Button tab && tab.targetGraphic is Graphic graphic)
            {
                graphic.color = i == index ? selectedColor : normalColor;
            }
            if (pageRoot is not null && i < pageRoot.childCount)
            {
                pageRoot.GetChild(i).gameObject.SetActive(i == index);
            }
        }
        onTabChanged.Invoke(index);
    }

    protected override void Start()
    {
        for (int i = 0; i < tabCount; i++)
        {
            int index = i;
            tabRoot!.GetChild(i).GetComponent<Button>()?.onClick.AddListener(() => Select(index));
        }
        Select(startIndex);
    }
}
