using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Map;

/// <summary>
/// Pins an element of the in-world canvas (a name tag, a bubble) to a scene object; with the canvas's
/// keep-scale on, its size on screen stays the same as the camera zooms.
/// </summary>
public class UIFollow : MonoBehaviour
{
    private const float EPSILON = 1e-5f;

    public GameObject? m_entity;
    public bool m_fixedScale;
    public float m_scaleRatio;
    public Vector3 m_scaleV;
    public Vector3 m_posV;

    private RectTransform? m_tran;
    private Canvas? m_canvas;
    private Canvas2D? m_canvas2D;

    public GameObject? Entity
    {
        get => m_entity;
        set => m_entity = value;
    }

    public void SetEntityInfo(GameObject? entity) => m_entity = entity;

    protected override void Start() => SetUIFollow();

    /// <summary>Takes the canvas, the base scale and the element's z, then follows once.</summary>
    public void SetUIFollow()
    {
        m_tran = transform as RectTransform;
        Transform? parent = transform.parent;
        m_canvas = parent?.GetComponent<Canvas>();
        m_canvas2D = parent?.GetComponent<Canvas2D>();
        float maxScale = m_canvas2D?.MaxScale ?? 1f;
        if (m_canvas2D is not null && m_canvas2D.KeepScale && Camera.main is { } main)
        {
            m_scaleRatio = main.orthographicSize / maxScale;
        }
        m_scaleV = new Vector3(maxScale);
        if (!m_fixedScale)
        {
            transform.localScale = m_scaleV;
        }
        m_posV = transform.position;
        FollowEntity();
    }

    protected override void Update()
    {
        if (m_entity && Vector3.Distance(m_entity!.transform.position, transform.position) >= EPSILON)
        {
            FollowEntity();
        }
    }

    /// <summary>One follow step: the scale that keeps the on-screen size (unless fixed), then the followed object's x and y.</summary>
    public void FollowEntity()
    {
        if (!m_entity || m_canvas is null || !m_canvas || Camera.main is not { } main)
        {
            return;
        }
        if (m_canvas2D is not null && m_canvas2D.KeepScale && !m_fixedScale && m_scaleRatio != 0f)
        {
            m_scaleV = new Vector3(main.orthographicSize / m_scaleRatio);
            transform.localScale = m_scaleV;
        }
        Vector3 target = m_entity!.transform.position;
        m_posV = new Vector3(target.X, target.Y, m_posV.Z);
        transform.position = m_posV;
    }

    protected override void OnDestroy()
    {
        if (m_entity && m_entity!.GetComponent<UIFollowEntity>() is { } owner)
        {
            owner.RmoveUITarget(gameObject);
        }
        m_entity = null;
    }
}
