namespace Brimvale.Engine.UI;

/// <summary>Lays out UI trees at once, without waiting for the end of the frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Every active layout group in <paramref name="root"/>'s tree (itself included) lays out its
    /// children: widths first for the whole tree, outer groups before inner ones, then heights, so
    /// that labels know their widths before they are asked their heights.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        LayoutGroup[] groups = root.GetComponentsInChildren<LayoutGroup>();
        for (int axis = 0; axis < 2; axis++)
        {
            foreach (LayoutGroup group in groups)
            {
                if (group.isActiveAndEnabled)
                {
                    group.SetLayoutAlongAxis(axis);
                }
            }
        }
    }
}
