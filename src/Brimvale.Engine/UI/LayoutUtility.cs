namespace Brimvale.Engine.UI;

/// <summary>
/// The sizes a rect asks of a layout group, per axis (0 horizontal, 1 vertical): what its
/// <see cref="LayoutElement"/> sets, else what its own layout group, label or image needs.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float set = Element(rect, axis, e => e.minWidth, e => e.minHeight);
        if (set >= 0f)
        {
            return set;
        }
        return Group(rect) is { } group ? group.GetTotalMinSize(axis) : 0f;
    }

    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float set = Element(rect, axis, e => e.preferredWidth, e => e.preferredHeight);
        if (set >= 0f)
        {
            return set;
        }
        float content = ContentPreferred(rect, axis);
        return Math.Max(GetMinSize(rect, axis), content);
    }

    public static float GetFlexibleSize(RectTransform rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        float set = Element(rect, axis, e => e.flexibleWidth, e => e.flexibleHeight);
        if (set >= 0f)
        {
            return set;
        }
        return Group(rect) is { } group ? group.GetTotalFlexibleSize(axis) : 0f;
    }

    private static float ContentPreferred(RectTransform rect, int axis)
    {
        if (Group(rect) is { } group)
        {
            return group.GetTotalPreferredSize(axis);
        }
        if (rect.GetComponent<Text>() is { } label && label.isActiveAndEnabled)
        {
            return axis == 0 ? label.preferredWidth : label.preferredHeight;
        }
        if (rect.GetComponent<Image>() is { } image && image.isActiveAndEnabled && image.sprite is { } sprite)
        {
            return axis == 0 ? sprite.rect.width : sprite.rect.height;
        }
        return 0f;
    }

    private static LayoutGroup? Group(RectTransform rect) =>
        rect.GetComponent<LayoutGroup>() is { } group && group.isActiveAndEnabled ? group : null;

    private static float Element(RectTransform rect, int axis, Func<LayoutElement, float> horizontal, Func<LayoutElement, float> vertical) =>
        rect.GetComponent<LayoutElement>() is { } e && e.isActiveAndEnabled ? (axis == 0 ? horizontal(e) : vertical(e)) : -1f;
}
