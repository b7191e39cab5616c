namespace Brimvale.Engine.EventSystems;

/// <summary>
/// Orders hits top first, the way they are drawn: screen-overlay canvases above everything a
/// camera draws, by sorting order, then scene order; camera-drawn hits by camera (an overlay camera
/// above the base camera whose stack holds it, otherwise by depth), then sorting layer, order in
/// layer, drawing order within a canvas and distance.
/// </summary>
internal static class RaycastComparer
{
    public static int Compare(RaycastResult x, RaycastResult y)
    {
        BaseRaycaster? a = x.module, b = y.module;
        bool sameModule = ReferenceEquals(a, b);
        if (!sameModule && a is not null && b is not null)
        {
            Camera? cameraA = a.eventCamera, cameraB = b.eventCamera;
            if (cameraA is not null && cameraB is not null && !ReferenceEquals(cameraA, cameraB))
            {
                int byCamera = CompareCameras(cameraA, cameraB);
                if (byCamera != 0)
                {
                    return byCamera;
                }
            }
            if (a.sortOrderPriority != b.sortOrderPriority)
            {
                return b.sortOrderPriority.CompareTo(a.sortOrderPriority);
            }
        }
        if (x.sortingLayer != y.sortingLayer)
        {
            return SortingLayer.GetLayerValueFromID(y.sortingLayer).CompareTo(SortingLayer.GetLayerValueFromID(x.sortingLayer));
        }
        if (x.sortingOrder != y.sortingOrder)
        {
            return y.sortingOrder.CompareTo(x.sortingOrder);
        }
        Transform? rootA = a?.drawRoot, rootB = b?.drawRoot;
        bool sameRoot = ReferenceEquals(rootA, rootB);
        if (sameRoot && x.depth != y.depth)
        {
            return y.depth.CompareTo(x.depth);
        }
        if (x.distance != y.distance)
        {
            return x.distance.CompareTo(y.distance);
        }
        if (!sameRoot && rootA is not null && rootB is not null)
        {
            // Later in the scene is drawn later, so on top.
            return HierarchyOrder.Compare(rootB, rootA);
        }
        return x.index.CompareTo(y.index);
    }

    /// <summary>Negative when <paramref name="a"/> is drawn later (on top of <paramref name="b"/>).</summary>
    private static int CompareCameras(Camera a, Camera b)
    {
        if (a.cameraStack.Contains(b))
        {
            return 1;
        }
        if (b.cameraStack.Contains(a))
        {
            return -1;
        }
        if (a.depth != b.depth)
        {
            return b.depth.CompareTo(a.depth);
        }
        return HierarchyOrder.Compare(b.transform, a.transform);
    }
}
