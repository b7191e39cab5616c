using System.Numerics;
using System.Runtime.InteropServices;
using Brimvale.Engine.EventSystems;

namespace Brimvale.Engine.UI;

/// <summary>
/// Finds the graphics of a canvas under a pointer: enabled graphics on active objects that are
/// raycast targets, whose rect holds the point, and which no canvas group above stops from
/// blocking rays. Hits come top first: by the nearest sorting canvas's layer and order, then by
/// drawing order (later siblings and children above earlier ones). A nested canvas that has a
/// raycaster of its own is left to that raycaster.
/// </summary>
[RequireComponent(typeof(Canvas))]
public sealed class GraphicRaycaster : BaseRaycaster
{
    private static readonly Comparison<RaycastResult> s_topFirst = CompareHits;

    private Canvas? m_canvas;

    /// <summary>Whether graphics turned away from the viewer are skipped.</summary>
    [SerializeField]
    public bool ignoreReversedGraphics { get; set; } = true;

    private Canvas? canvas
    {
        get
        {
            if (!m_canvas)
            {
                m_canvas = GetComponent<Canvas>();
            }
            return m_canvas;
        }
    }

    /// <summary>Null for a canvas drawn over the screen; else the canvas's camera (for a world-space canvas without one, the main camera).</summary>
    public override Camera? eventCamera
    {
        get
        {
            if (canvas is not { } own)
            {
                return null;
            }
            Canvas root = own.rootCanvas;
            return root.renderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root.worldCamera ? root.worldCamera : null,
                _ => root.worldCamera ? root.worldCamera : Camera.main,
            };
        }
    }

    /// <summary>Canvases over the screen rank by their root canvas's sorting order, above everything a camera draws.</summary>
    public override int sortOrderPriority => canvas is { } own && eventCamera is null ? own.rootCanvas.sortingOrder : int.MinValue;

    internal override Transform drawRoot => canvas is { } own ? own.rootCanvas.transform : transform;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(resultAppendList);
        if (canvas is not { } own || !own.isActiveAndEnabled)
        {
            return;
        }
        Canvas root = own.rootCanvas;
        if (!root.isActiveAndEnabled)
        {
            return;
        }
        Camera? camera = eventCamera;
        if (camera is null && root.renderMode == RenderMode.WorldSpace)
        {
            return;
        }
        if (camera is not null && (!camera.isActiveAndEnabled || !camera.pixelRect.Contains(eventData.position)))
        {
            return;
        }
        var walk = new Walk
        {
            raycaster = this,
            results = resultAppendList,
            screenPoint = eventData.position,
            camera = camera,
            overlay = camera is null,
        };
        (walk.rayOrigin, walk.rayDirection) = RectTransformUtility.ScreenPointToRay(camera, eventData.position);
        int start = resultAppendList.Count;
        Visit(root.transform, ref walk, owner: null, root, BlockedAbove(root.transform.m_parent), null);
        int count = resultAppendList.Count - start;
        if (count > 1)
        {
            CollectionsMarshal.AsSpan(resultAppendList).Slice(start, count).Sort(s_topFirst);
        }
        for (int i = 0; i < count; i++)
        {
            RaycastResult hit = resultAppendList[start + i];
            hit.index = i;
            resultAppendList[start + i] = hit;
        }
    }

    /// <summary>What one raycast carries down the hierarchy.</summary>
    private struct Walk
    {
        public GraphicRaycaster raycaster;
        public List<RaycastResult> results;
        public Vector2 screenPoint;
        public Camera? camera;
        public bool overlay;
        public Vector3 rayOrigin;
        public Vector3 rayDirection;
        public int depth;
    }

    // Every drawn graphic of the root canvas counts towards depth, so that a nested canvas's
    // raycaster ranks its hits in the same drawing order as the root's.
    // A rect mask above narrows where its graphics take hits (world x and y).
    private static void Visit(Transform t, ref Walk walk, BaseRaycaster? owner, Canvas sorting, bool blocked, Rect? clip)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        Graphic? graphic = null;
        foreach (Component c in go.m_components)
        {
            switch (c)
            {
                case { m_destroyed: true }:
                    break;
                case Canvas nested:
                    if (!nested.enabled)
                    {
                        return;
                    }
                    if (nested.overrideSorting)
                    {
                        sorting = nested;
                    }
                    break;
                case GraphicRaycaster raycaster:
                    owner = raycaster;
                    break;
                case CanvasGroup { enabled: true } group:
                    blocked = group.ignoreParentGroups ? !group.blocksRaycasts : blocked || !group.blocksRaycasts;
                    break;
                case RectMask2D { enabled: true } mask when t is RectTransform:
                    clip = clip is Rect outer ? RectMask2D.Intersect(outer, mask.worldRect) : mask.worldRect;
                    break;
                case Graphic g when g.enabled:
                    graphic ??= g;
                    break;
            }
        }
        if (graphic is not null)
        {
            walk.depth++;
            if (ReferenceEquals(owner, walk.raycaster) && !blocked && graphic.raycastTarget)
            {
                TryHit(graphic, ref walk, sorting, clip);
            }
        }
        foreach (Transform child in t.m_children)
        {
            Visit(child, ref walk, owner, sorting, blocked, clip);
        }
    }

    private static void TryHit(Graphic graphic, ref Walk walk, Canvas sorting, Rect? clip)
    {
        if (graphic.transform is not RectTransform rect)
        {
            return;
        }
        Matrix4x4 m = rect.localToWorldMatrix;
        Vector3 origin = m.Translation;
        Vector3 axisX = Vector3.TransformNormal(Vector3.UnitX, m);
        Vector3 axisY = Vector3.TransformNormal(Vector3.UnitY, m);
        Vector3 facing = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (walk.raycaster.ignoreReversedGraphics && Reversed(origin, facing, ref walk))
        {
            return;
        }
        Vector3 normal = Vector3.Cross(axisX, axisY);
        float along = Vector3.Dot(walk.rayDirection, normal);
        if (MathF.Abs(along) < 1e-12f)
        {
            return;
        }
        float distance = Vector3.Dot(origin - walk.rayOrigin, normal) / along;
        if (!walk.overlay && (distance < 0f || distance > walk.camera!.farClipPlane))
        {
            return;
        }
        Vector3 world = walk.rayOrigin + walk.rayDirection * distance;
        if (!InRect(world - origin, axisX, axisY, rect.rect) || (clip is Rect shown && !shown.Contains(new Vector2(world.X, world.Y))))
        {
            return;
        }
        walk.results.Add(new RaycastResult
        {
            gameObject = graphic.gameObject,
            module = walk.raycaster,
            distance = walk.overlay ? 0f : distance,
            depth = walk.depth,
            sortingLayer = sorting.sortingLayerID,
            sortingOrder = sorting.sortingOrder,
            worldPosition = world,
            worldNormal = Vector3.Normalize(-normal),
            screenPosition = walk.screenPoint,
        });
    }

    private static bool Reversed(Vector3 position, Vector3 facing, ref Walk walk)
    {
        if (walk.overlay)
        {
            return Vector3.Dot(Vector3.UnitZ, facing) < 0f;
        }
        Transform view = walk.camera!.transform;
        Vector3 nearPlane = view.forward * walk.camera.nearClipPlane;
        return Vector3.Dot(position - view.position - nearPlane, facing) < 0f;
    }

    /// <summary>Whether a point of the rect's plane, given from its pivot, lies in the local rect.</summary>
    private static bool InRect(Vector3 offset, Vector3 axisX, Vector3 axisY, Rect local)
    {
        // Local x and y solve offset = x * axisX + y * axisY; the axes carry the world scale.
        float xx = Vector3.Dot(axisX, axisX), xy = Vector3.Dot(axisX, axisY), yy = Vector3.Dot(axisY, axisY);
        float det = xx * yy - xy * xy;
        if (MathF.Abs(det) < 1e-20f)
        {
            return false;
        }
        float ox = Vector3.Dot(offset, axisX), oy = Vector3.Dot(offset, axisY);
        var point = new Vector2((ox * yy - oy * xy) / det, (oy * xx - ox * xy) / det);
        return local.Contains(point);
    }

    /// <summary>Whether the canvas groups from the top of the hierarchy down to <paramref name="t"/> stop rays.</summary>
    private static bool BlockedAbove(Transform? t)
    {
        if (t is null)
        {
            return false;
        }
        bool blocked = BlockedAbove(t.m_parent);
        foreach (Component c in t.gameObject.m_components)
        {
            if (c is CanvasGroup { enabled: true } group)
            {
                blocked = group.ignoreParentGroups ? !group.blocksRaycasts : blocked || !group.blocksRaycasts;
            }
        }
        return blocked;
    }

    /// <summary>Top first within one raycaster: sorting layer, order in layer, then drawing order.</summary>
    private static int CompareHits(RaycastResult x, RaycastResult y)
    {
        if (x.sortingLayer != y.sortingLayer)
        {
            return SortingLayer.GetLayerValueFromID(y.sortingLayer).CompareTo(SortingLayer.GetLayerValueFromID(x.sortingLayer));
        }
        if (x.sortingOrder != y.sortingOrder)
        {
            return y.sortingOrder.CompareTo(x.sortingOrder);
        }
        return y.depth.CompareTo(x.depth);
    }
}
