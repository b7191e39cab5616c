using Brimvale.Engine.UI;

namespace Brimvale.Engine;

/// <summary>
/// Settings for a whole UI subtree: an alpha the renderer multiplies into every graphic below,
/// whether the selectables below can be used, and whether the graphics below catch pointer rays.
/// Groups nest: alphas multiply and any group that turns something off wins, up to a group that
/// ignores its parents.
/// </summary>
public sealed class CanvasGroup : MonoBehaviour
{
    private float m_alpha = 1f;
    private bool m_interactable = true;
    private bool m_ignoreParentGroups;

    [SerializeField]
    public float alpha
    {
        get => m_alpha;
        set => m_alpha = Mathf.Clamp01(value);
    }

    [SerializeField]
    public bool interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable != value)
            {
                m_interactable = value;
                NotifySelectables();
            }
        }
    }

    [SerializeField]
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Whether this group's settings replace those of the groups above instead of adding to them.</summary>
    [SerializeField]
    public bool ignoreParentGroups
    {
        get => m_ignoreParentGroups;
        set
        {
            if (m_ignoreParentGroups != value)
            {
                m_ignoreParentGroups = value;
                NotifySelectables();
            }
        }
    }

    /// <summary>The product of the enabled groups' alphas on the object and above it.</summary>
    internal static float AlphaFor(Transform start)
    {
        float alpha = 1f;
        for (Transform? t = start; t is not null; t = t.m_parent)
        {
            bool stop = false;
            foreach (Component c in t.gameObject.m_components)
            {
                if (c is CanvasGroup { m_enabled: true, m_destroyed: false } group)
                {
                    alpha *= group.m_alpha;
                    stop |= group.m_ignoreParentGroups;
                }
            }
            if (stop)
            {
                break;
            }
        }
        return alpha;
    }

    /// <summary>Whether no enabled group on the object or above it turns interaction off.</summary>
    internal static bool AllowsInteraction(Transform start)
    {
        for (Transform? t = start; t is not null; t = t.m_parent)
        {
            bool stop = false;
            foreach (Component c in t.gameObject.m_components)
            {
                if (c is CanvasGroup { m_enabled: true, m_destroyed: false } group)
                {
                    if (!group.m_interactable)
                    {
                        return false;
                    }
                    stop |= group.m_ignoreParentGroups;
                }
            }
            if (stop)
            {
                break;
            }
        }
        return true;
    }

    protected override void OnEnable() => NotifySelectables();

    protected override void OnDisable() => NotifySelectables();

    private void NotifySelectables()
    {
        if (!gameObject.m_live)
        {
            return;
        }
        foreach (Selectable selectable in GetComponentsInChildren<Selectable>())
        {
            selectable.OnCanvasGroupChanged();
        }
    }
}
