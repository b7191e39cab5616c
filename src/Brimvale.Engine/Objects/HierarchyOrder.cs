using Brimvale.Engine.SceneManagement;

namespace Brimvale.Engine;

/// <summary>Scene order of objects: the order in which a walk of the loaded scene, then the kept objects, meets them (parents before children).</summary>
internal static class HierarchyOrder
{
    /// <summary>Negative when <paramref name="a"/> comes first, positive when <paramref name="b"/> does, 0 for the same object.</summary>
    public static int Compare(Transform a, Transform b)
    {
        int depthA = Depth(a), depthB = Depth(b);
        Transform x = a, y = b;
        for (; depthA > depthB; depthA--)
        {
            x = x.m_parent!;
        }
        for (; depthB > depthA; depthB--)
        {
            y = y.m_parent!;
        }
        if (ReferenceEquals(x, y))
        {
            // One is the other's ancestor (or they are the same): the ancestor comes first.
            return Depth(a).CompareTo(Depth(b));
        }
        while (!ReferenceEquals(x.m_parent, y.m_parent))
        {
            x = x.m_parent!;
            y = y.m_parent!;
        }
        if (x.m_parent is { } parent)
        {
            return parent.m_children.IndexOf(x).CompareTo(parent.m_children.IndexOf(y));
        }
        return RootPlace(x.gameObject).CompareTo(RootPlace(y.gameObject));
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.m_parent; p is not null; p = p.m_parent)
        {
            depth++;
        }
        return depth;
    }

    private static (int scene, int index) RootPlace(GameObject root)
    {
        SceneData? scene = root.m_scene;
        int index = scene?.roots.IndexOf(root) ?? -1;
        return (ReferenceEquals(scene, SceneManager.ActiveSceneData) ? 0 : 1, index);
    }
}
