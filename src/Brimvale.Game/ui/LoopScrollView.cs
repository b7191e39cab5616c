using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.UI;

/// <summary>
/// A scroll view over any number of items that keeps only the visible ones alive: items that leave
/// the viewport go back to a pool (the script's "recycleFunc"(item) is called) and are reused for the
/// ones that come in ("updateFunc"(item, index), index from 0). Vertical or horizontal, one line or a
/// grid of <see cref="lineCount"/> items a row (a column when horizontal). Scrolling, inertia and the
/// elastic ends come from the scroll rect on the same object.
/// </summary>
[RequireComponent(typeof(ScrollRect))]
public class LoopScrollView : MonoBehaviour
{
    private const int WHEEL_LINES = 3;

    /// <summary>The item to copy; kept inactive.</summary>
    public GameObject? itemTemplate;

    public ScrollDirection direction = ScrollDirection.Vertical;

    /// <summary>Items side by side across the scrolling direction.</summary>
    public int lineCount = 1;

    public Vector2 itemSize = new(100, 100);

    public Vector2 spacing = Vector2.Zero;

    /// <summary>Space before the first and after the last line, and at the sides.</summary>
    public float padding;

    /// <summary>Called with an item and its index when it comes into view or is refreshed.</summary>
    public Action<GameObject, int>? updateFunc;

    /// <summary>Called with an item as it leaves the view, before it goes back to the pool.</summary>
    public Action<GameObject>? recycleFunc;

    private readonly Dictionary<int, GameObject> m_alive = [];
    private readonly Stack<GameObject> m_pool = new();
    private readonly List<int> m_leaving = [];
    private ScrollRect? m_scroll;
    private int m_count;
    private int m_first = 0;
    private int m_last = -1;

    public int itemCount => m_count;

    /// <summary>Items in view (alive), not those in the pool.</summary>
    public int aliveCount => m_alive.Count;

    /// <summary>Item objects made so far, alive or pooled.</summary>
    public int createdCount { get; private set; }

    private ScrollRect Scroll => m_scroll ??= GetComponent<ScrollRect>()!;

    private RectTransform Content => Scroll.content ?? throw new InvalidOperationException($"The scroll rect of {name} has no content.");

    private RectTransform View => Scroll.viewport ?? (RectTransform)transform;

    private bool Vertical => direction == ScrollDirection.Vertical;

    private float Stride => Vertical ? itemSize.Y + spacing.Y : itemSize.X + spacing.X;

    /// <summary>Sets how many items there are and shows them from the current position, kept within the new length.</summary>
    public void SetItemCount(int count)
    {
        m_count = Math.Max(0, count);
        ScrollRect scroll = Scroll;
        scroll.horizontal = !Vertical;
        scroll.vertical = Vertical;
        // A wheel notch moves the list three lines, as desktop lists do.
        scroll.scrollSensitivity = WHEEL_LINES * Stride;
        RectTransform content = Content;
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        int lines = Math.Max(1, lineCount);
        int rows = (m_count + lines - 1) / lines;
        float along = rows == 0 ? 0 : padding * 2 + rows * Stride - (Vertical ? spacing.Y : spacing.X);
        float across = padding * 2 + lines * (Vertical ? itemSize.X + spacing.X : itemSize.Y + spacing.Y) - (Vertical ? spacing.X : spacing.Y);
        content.sizeDelta = Vertical ? new Vector2(across, along) : new Vector2(along, across);
        Vector2 at = content.anchoredPosition;
        float max = MathF.Max(0, along - (Vertical ? View.rect.height : View.rect.width));
        content.anchoredPosition = Vertical ? new Vector2(0, Math.Clamp(at.Y, 0, max)) : new Vector2(-Math.Clamp(-at.X, 0, max), 0);
        RecycleAll();
        Refresh();
    }

    /// <summary>Calls "updateFunc" again for every item in view.</summary>
    public void RefreshItems()
    {
        foreach (KeyValuePair<int, GameObject> item in m_alive)
        {
            CallUpdate(item.Value, item.Key);
        }
    }

    /// <summary>Moves so that the item's line is the first in view (or as near as the end allows).</summary>
    public void ScrollToIndex(int index)
    {
        Scroll.StopMovement();
        int line = Math.Clamp(index, 0, Math.Max(0, m_count - 1)) / Math.Max(1, lineCount);
        float along = Vertical ? Content.rect.height - View.rect.height : Content.rect.width - View.rect.width;
        float offset = Math.Clamp(line * Stride, 0, MathF.Max(0, along));
        Content.anchoredPosition = Vertical ? new Vector2(0, offset) : new Vector2(-offset, 0);
        Refresh();
    }

    /// <summary>The live item showing an index, or none.</summary>
    public GameObject? GetItem(int index) => m_alive.GetValueOrDefault(index);

    protected override void Awake()
    {
        if (itemTemplate)
        {
            itemTemplate!.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        if (Scroll.content is not null)
        {
            Refresh();
        }
    }

    /// <summary>Recycles what left the view and fills what came in.</summary>
    private void Refresh()
    {
        int lines = Math.Max(1, lineCount);
        float offset = Vertical ? Content.anchoredPosition.Y : -Content.anchoredPosition.X;
        float view = Vertical ? View.rect.height : View.rect.width;
        int firstLine = (int)MathF.Floor((offset - padding) / Stride);
        // A line whose top meets the view's lower edge is not in view.
        int lastLine = (int)MathF.Ceiling((offset + view - padding) / Stride) - 1;
        int first = Math.Max(0, firstLine * lines);
        int last = Math.Min(m_count - 1, (lastLine + 1) * lines - 1);
        if (first == m_first && last == m_last)
        {
            return;
        }
        m_first = first;
        m_last = last;
        m_leaving.Clear();
        foreach (int index in m_alive.Keys)
        {
            if (index < first || index > last)
            {
                m_leaving.Add(index);
            }
        }
        foreach (int index in m_leaving)
        {
            Recycle(index);
        }
        for (int index = first; index <= last; index++)
        {
            if (!m_alive.ContainsKey(index))
            {
                Show(index);
            }
        }
    }

    private void Show(int index)
    {
        GameObject item;
        if (m_pool.Count > 0)
        {
            item = m_pool.Pop();
        }
        else
        {
            if (!itemTemplate)
            {
                throw new InvalidOperationException($"The recycling view {name} has no item template.");
            }
            item = Instantiate(itemTemplate!, Content);
            item.name = itemTemplate!.name;
            createdCount++;
        }
        var rect = (RectTransform)item.transform;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0, 1);
        rect.sizeDelta = itemSize;
        int lines = Math.Max(1, lineCount);
        int line = index / lines, across = index % lines;
        float a = padding + line * Stride;
        float b = padding + across * (Vertical ? itemSize.X + spacing.X : itemSize.Y + spacing.Y);
        rect.anchoredPosition = Vertical ? new Vector2(b, -a) : new Vector2(a, -b);
        item.SetActive(true);
        m_alive[index] = item;
        CallUpdate(item, index);
    }

    private void Recycle(int index)
    {
        GameObject item = m_alive[index];
        m_alive.Remove(index);
        if (recycleFunc != null)
        {
            try
            {
                recycleFunc(item);
            }
            catch (Exception e)
            {
                Debug.LogError($"recycleFunc of {name} failed: {e.Message}");
            }
        }
        item.SetActive(false);
        m_pool.Push(item);
    }

    private void RecycleAll()
    {
        m_leaving.Clear();
        m_leaving.AddRange(m_alive.Keys);
        foreach (int index in m_leaving)
        {
            Recycle(index);
        }
        m_first = 0;
        m_last = -1;
    }

    private void CallUpdate(GameObject item, int index)
    {
        if (updateFunc == null)
        {
            return;
        }
        try
        {
            updateFunc(item, index);
        }
        catch (Exception e)
        {
            Debug.LogError($"updateFunc of {name} failed for item {index}: {e.Message}");
        }
    }
}
