namespace Brimvale.Engine.UI;

/// <summary>
/// The sizes a rect asks of a layout group, per axis (0 horizontal, 1 vertical): what its
/// <see cref="LayoutElement"/> sets, else what its own layout group (as of its last calculation),
/// label or image needs.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => GetSizes(rect, axis).min;

    public static float GetPreferredSize(RectTransform rect, int axis) => GetSizes(rect, axis).preferred;

    public static float GetFlexibleSize(RectTransform rect, int axis) => GetSizes(rect, axis).flexible;

    /// <summary>All three sizes at once, looking each component up only once.</summary>
    public static (float min, float preferred, float flexible) GetSizes(RectTransform rect, int axis)
    {
        ArgumentNullException.ThrowIfNull(rect);
        LayoutElement? element = rect.GetComponent<LayoutElement>() is { } e && e.isActiveAndEnabled ? e : null;
        LayoutGroup? group = rect.GetComponent<LayoutGroup>() is { } g && g.isActiveAndEnabled ? g : null;
        float setMin = element is null ? -1f : axis == 0 ? element.minWidth : element.minHeight;
        float setPreferred = element is null ? -1f : axis == 0 ? element.preferredWidth : element.preferredHeight;
        float setFlexible = element is null ? -1f : axis == 0 ? element.flexibleWidth : element.flexibleHeight;
        float min = setMin >= 0f ? setMin : group?.GetTotalMinSize(axis) ?? 0f;
        float preferred = setPreferred >= 0f ? setPreferred : Math.Max(min, group is null ? ContentPreferred(rect, axis) : group.GetTotalPreferredSize(axis));
        float flexible = setFlexible >= 0f ? setFlexible : group?.GetTotalFlexibleSize(axis) ?? 0f;
        return (min, preferred, flexible);
    }

    private static float ContentPreferred(RectTransform rect, int axis)
    {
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
}
