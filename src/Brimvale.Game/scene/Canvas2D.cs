using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Map;

/// <summary>
/// The home map's in-world UI canvas: it stands in front of the map camera, turns with it, and moves the
/// name tags and bubbles on it (each a child with a <see cref="UIFollow"/>) to their objects.
/// </summary>
public class Canvas2D : MonoBehaviour
{
    private const float EPSILON = 1e-5f;

    public bool m_LockScale;
    public float MaxScale = 1.5f;
    public bool KeepScale;
    public Vector3 m_CurOffset;

    private Canvas? m_canvas;
    private Camera? m_camera;

    public bool LockScale
    {
        get => m_LockScale;
        set => m_LockScale = value;
    }

    protected override void Start()
    {
        m_canvas = GetComponent<Canvas>();
        m_camera = m_canvas?.worldCamera;
        RefreshPosition();
    }

    /// <summary>Places the canvas on the camera's line of sight, one unit less than the nearest zoom in front of the focus entity.</summary>
    public void RefreshPosition()
    {
        if (!m_camera || m_camera!.GetComponent<CameraManager>() is not { } manager || !manager.Entity)
        {
            return;
        }
        Vector3 focus = manager.Entity!.transform.position;
        if (Vector3.Distance(transform.position, focus) < manager.m_scaleMinLimit)
        {
            return;
        }
        Vector3 offset = manager.Offset;
        Vector3 unit = offset.Length() <= EPSILON ? Vector3.Zero : Vector3.Normalize(offset);
        transform.position = focus - unit * (manager.m_scaleMinLimit - 1f);
    }

    public void SetLockScale(bool val, float dis)
    {
        m_LockScale = val;
        if (val && MathF.Abs(dis) > EPSILON && m_camera)
        {
            m_CurOffset = -(m_camera!.transform.forward * dis);
        }
    }

    /// <summary>One follow step for every active child that carries a follower.</summary>
    public void UpdateSibling()
    {
        if (!m_camera)
        {
            return;
        }
        Transform cameraTransform = m_camera!.transform;
        if (m_LockScale && m_CurOffset.Length() >= EPSILON)
        {
            transform.position = cameraTransform.position - m_CurOffset;
            return;
        }
        m_CurOffset = cameraTransform.position - transform.position;
        transform.rotation = cameraTransform.rotation;
        for (int i = 0; i < transform.childCount; i++)
        {
            GameObject child = transform.GetChild(i).gameObject;
            if (child.activeSelf && child.GetComponentInChildren<UIFollow>() is { } follow)
            {
                follow.FollowEntity();
            }
        }
    }
}
