namespace Brimvale.Engine.UI;

/// <summary>Lays out UI trees at once, without waiting for the end of the frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Every active layout group in <paramref name="root"/>'s tree (itself included) lays out its
    /// children: widths first for the whole tree, then heights, so that labels know their widths
    /// before they are asked their heights. Along each axis, inner groups work out their sizes
    /// before outer ones, then outer groups place their children before inner ones.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        LayoutGroup[] groups = root.GetComponentsInChildren<LayoutGroup>();
        for (int axis = 0; axis < 2; axis++)
        {
            // Children come after their parents in the list, so walking it backwards meets inner groups first.
            for (int i = groups.Length - 1; i >= 0; i--)
            {
                if (groups[i].isActiveAndEnabled)
                {
                    groups[i].CalculateLayoutInput(axis);
                }
            }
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
