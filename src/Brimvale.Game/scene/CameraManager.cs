/*
 * Input and camera placement run in two phases that share one offset and one focus entity. Update
 * lets ScaleStep change the offset's length and MoveStep shift the entity; LateUpdate then limits
 * that length, places the camera and, when its z changed, refreshes the view box, the entity's
 * position and the scripts. Neither phase does anything until CompleteStartUp has run, which needs
 * both Start and an entity, in either order. The movement limit depends on the entity's box having
 * the size of the view, so the box is resized before the limit is applied.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;
using Brimvale.Script;

namespace Brimvale.Map;

/// <summary>
/// The home map's camera: it looks at a focus entity from a fixed offset. One-finger drags move the
/// entity across the map, pinches (or the wheel) change the offset's length, and every late step places
/// the camera at the entity minus the offset, keeping the entity inside the map shrunk by the view.
/// Scripts hear of every zoom change under this component's instance id.
/// </summary>
public class CameraManager : MonoBehaviour
{
    public const string TAG_CAMERA_ENTITY = "TAG_CAMERA_ENTITY";
    public const string TAG_CANVAS_UI = "TAG_CANVAS_UI";
    public const string EVENT_SYSTEM_PATH = "UICanvas/EventSystem";
    public const int UI_LAYER = 5;

    private const float PAN_FACTOR = 0.035f;
    private const float MIN_DISTANCE = 0.1f;
    private const float EPSILON = 1e-5f;

    public GameObject? m_entity;
    public bool m_moveEnabled = true;
    public bool m_scaleEnabled = true;
    public float m_scalePCSpeed = 10f;
    public float m_scalePhoneSpeed = 30f;
    public float m_scaleMinLimit = 10f;
    public float m_scaleMaxLimit = 40f;
    public float m_speed = 10f;
    public BoxCollider2D? m_bounds;
    public Bounds bounds;

    private Vector3 m_curOffset;
    /// <summary>
    /// Finger positions of the last pinch step; both at zero mean that no pinch is under way.
    /// </summary>
    private Vector2 m_lastPosition1;
    private Vector2 m_lastPosition2;
    private GraphicRaycaster? m_raycaster;
    private BoxCollider2D? m_entityBox;
    private GameObject? m_follower;
    private Camera? m_camera;
    /// <summary>
    /// A copy of the collider's bounds, so later changes to the collider count only after another
    /// SetMoveBoxCollider.
    /// </summary>
    private Bounds m_moveBounds;
    private float m_mobileSpeed;
    private float m_mouseSpeed;
    private bool m_disableMoving;
    private EventSystem? m_eventSystem;
    /// <summary>
    /// Shared by touch and mouse: set by a press and cleared by its release, so movement without a
    /// press seen here pans nothing.
    /// </summary>
    private bool m_onMoving;
    private bool m_startCalled;
    private bool m_started;
    private readonly List<RaycastResult> m_hits = [];

    /// <summary>
    /// The tag moves along with the role, so the previous entity loses it. Outside of start-up a
    /// new entity only re-bases the offset on the current positions; null logs a warning and leaves
    /// the offset as it was.
    /// </summary>
    public GameObject? Entity
    {
        get => m_entity;
        set
        {
            if (m_entity)
            {
                m_entity!.tag = Tags.Untagged;
            }
            m_entity = value;
            if (m_entity)
            {
                m_entity!.tag = TAG_CAMERA_ENTITY;
            }
            // A camera that started without an entity finishes its start-up with the first one it is given.
            if (m_startCalled && !m_started && m_entity)
            {
                CompleteStartUp();
                return;
            }
            StartFollow();
        }
    }

    public bool MoveEnabled
    {
        get => m_moveEnabled;
        set => m_moveEnabled = value;
    }

    public bool ScaleEnabled
    {
        get => m_scaleEnabled;
        set => m_scaleEnabled = value;
    }

    /// <summary>From the camera to the focus entity; its length is the zoom distance, limited at the next late step.</summary>
    public Vector3 Offset
    {
        get => m_curOffset;
        set => m_curOffset = value;
    }

    public GraphicRaycaster? Raycaster => m_raycaster;

    /// <summary>
    /// While set, the focus entity is put on this object at every late step, which overrides
    /// panning.
    /// </summary>
    public GameObject? Follower
    {
        get => m_follower;
        set => m_follower = value;
    }

    public bool DisableMoving
    {
        get => m_disableMoving;
        set => m_disableMoving = value;
    }

    protected override void Start()
    {
        GameObject? canvas = GameObject.FindWithTag(TAG_CANVAS_UI);
        if (canvas)
        {
            m_raycaster = canvas!.GetComponent<GraphicRaycaster>();
        }
        m_startCalled = true;
        if (m_entity)
        {
            CompleteStartUp();
        }
    }

    /// <summary>
    /// Runs once, from Start or from the Entity setter, whichever completes the pair. The camera
    /// must be fetched before the view box is sized, and m_started comes last because it opens
    /// Update and LateUpdate.
    /// </summary>
    private void CompleteStartUp()
    {
        StartFollow();
        m_camera = GetComponent<Camera>();
        if (m_bounds)
        {
            m_moveBounds = m_bounds!.bounds;
        }
        m_disableMoving = false;
        // Speeds are copied here, so changing m_speed after start-up has no effect on drags.
        m_mobileSpeed = m_speed;
        m_mouseSpeed = m_speed * 10f;
        // Without an event system at this path the field stays null, and Update then handles input
        // regardless.
        m_eventSystem = GameObject.Find(EVENT_SYSTEM_PATH)?.GetComponent<EventSystem>();
        CalculateScaleCameraScreenViewRect();
        m_started = true;
    }

    /// <summary>Takes the offset from where the camera and the focus entity are now.</summary>
    public void StartFollow()
    {
        if (!m_entity)
        {
            Debug.LogWarning("camera follow entity is null");
            return;
        }
        // A camera at z -20 before an entity at z 0 gives an offset z of 20; subtracting it again
        // in LateUpdate keeps the camera where it stood.
        m_curOffset = m_entity!.transform.position - transform.position;
    }

    /// <summary>One pan step; only x and y of the argument count.</summary>
    public void Translate(Vector3 offset)
    {
        if (!m_entity || !m_camera)
        {
            return;
        }
        float size = m_camera!.orthographicSize;
        Transform entity = m_entity!.transform;
        // The entity goes against the drag, so the map seems to follow the finger, and the step
        // grows with the visible area: an argument of 1 at orthographic size 20 moves it 1 * 20 *
        // 0.035 = 0.7 units.
        entity.Translate(new Vector3(0f, -offset.Y * size * PAN_FACTOR, 0f), Space.Self);
        entity.Translate(new Vector3(-offset.X * size * PAN_FACTOR, 0f, 0f), Space.Self);
        ReformCameraPos();
    }

    /// <summary>Sizes the focus entity's box region to the area the camera sees.</summary>
    public void CalculateScaleCameraScreenViewRect()
    {
        if (!m_entity || !m_camera)
        {
            return;
        }
        if (!m_entityBox)
        {
            m_entityBox = m_entity!.GetComponent<BoxCollider2D>();
            if (!m_entityBox)
            {
                return;
            }
        }
        // orthographicSize is half the visible height; a perspective camera gets the height at the
        // entity's distance, with the field of view turned from degrees to radians. Orthographic
        // size 10 and aspect 1.5 give a box of 30 by 20.
        float height = m_camera!.orthographic
            ? 2f * m_camera.orthographicSize
            : 2f * Vector3.Distance(transform.position, m_entity!.transform.position) * MathF.Tan(m_camera.fieldOfView * 0.017453292f / 2f);
        m_entityBox!.size = new Vector2(height * m_camera.aspect, height);
    }

    /// <summary>
    /// The box must not be null. The entity is not moved here; the new limit takes hold at the next
    /// pan or zoom change.
    /// </summary>
    public void SetMoveBoxCollider(BoxCollider2D box)
    {
        m_bounds = box;
        m_moveBounds = box.bounds;
    }

    /// <summary>Holds the focus entity inside the movement limit.</summary>
    public void ReformCameraPos()
    {
        if (!m_entity)
        {
            return;
        }
        Bounds limit = GetMoveLimitBounds();
        Transform entity = m_entity!.transform;
        Vector3 p = entity.position;
        entity.position = new Vector3(Clamp(p.X, limit.min.X, limit.max.X), Clamp(p.Y, limit.min.Y, limit.max.Y), p.Z);
    }

    /// <summary>The map's movement box shrunk by the visible area; an axis where the view is wider than the map spans half the difference each way.</summary>
    public Bounds GetMoveLimitBounds()
    {
        // Without a box the view counts as zero, and the entity may go up to the map's edges.
        Vector3 viewSize = m_entityBox ? m_entityBox!.bounds.size : Vector3.Zero;
        Vector3 center = m_moveBounds.center;
        Vector3 half = (m_moveBounds.size - viewSize) * 0.5f;
        // Around centre 0, a map 100 wide with a view of 30 allows -35 to 35. A map 20 wide gives
        // half = -5, so min is 5 and max is -5; unswapped, Clamp would throw the entity from one
        // end to the other.
        Vector3 min = center - half, max = center + half;
        // With the view larger than the map the axis is reversed: swap its ends.
        if (max.X < min.X)
        {
            (min.X, max.X) = (max.X, min.X);
        }
        if (max.Y < min.Y)
        {
            (min.Y, max.Y) = (max.Y, min.Y);
        }
        bounds = default;
        bounds.SetMinMax(min, max);
        return bounds;
    }

    /// <summary>Whether the first touch lies on UI (so the gesture belongs to the UI, not to the map).</summary>
    public bool CheckRaycastUIExisting()
    {
        EventSystem? system = EventSystem.current;
        // With no touches the answer is false, so wheel zoom is not held back by UI.
        if (system is null || Input.touchCount == 0)
        {
            return false;
        }
        Touch touch = Input.GetTouch(0);
        if (!system.IsPointerOverGameObject(touch.fingerId))
        {
            return false;
        }
        GameObject? selected = system.currentSelectedGameObject;
        // A selected UI object, or one whose listener reports a drag, settles it without a
        // raycast.
        if (selected is not null && (selected.layer == UI_LAYER || selected.GetComponent<UI.EventTriggerListener>()?.OnDraging == true))
        {
            return true;
        }
        if (!m_raycaster)
        {
            return false;
        }
        m_hits.Clear();
        m_raycaster!.Raycast(new PointerEventData(system) { position = touch.position, pointerId = touch.fingerId }, m_hits);
        // Only the first hit counts: UI lying behind an object of another layer does not claim the
        // touch.
        return m_hits.Count > 0 && m_hits[0].gameObject is { } hit && hit.layer == UI_LAYER;
    }

    protected override void Update()
    {
        // A disabled event system stops zoom and pan input, while LateUpdate goes on placing the
        // camera.
        if (!m_started || (m_eventSystem is not null && m_eventSystem && !m_eventSystem.enabled))
        {
            return;
        }
        ScaleStep();
        MoveStep();
    }

    protected override void LateUpdate()
    {
        if (!m_started || !m_entity)
        {
            return;
        }
        Transform entity = m_entity!.transform;
        if (m_follower)
        {
            entity.position = m_follower!.transform.position;
        }
        float length = m_curOffset.Length();
        // With limits 10 and 40, a length of 46 gets a correction of -6 and ends at 40. A zero
        // offset has no direction and stays zero.
        float correction = length > m_scaleMaxLimit ? m_scaleMaxLimit - length
            : length < m_scaleMinLimit ? m_scaleMinLimit - length
            : 0f;
        if (correction != 0f)
        {
            m_curOffset = Unit(m_curOffset) * (length + correction);
        }
        float lastZ = transform.position.Z;
        transform.position = entity.position - m_curOffset;
        if (m_camera && m_camera!.orthographic)
        {
            // The size is taken from the camera's depth, so the camera has to stand at negative z.
            m_camera.orthographicSize = -transform.position.Z;
        }
        // The order matters: the box is sized from the orthographic size set above, and the limit
        // from the box. If the entity is pushed back here, the camera follows at the next late
        // step.
        if (transform.position.Z != lastZ)
        {
            CalculateScaleCameraScreenViewRect();
            ReformCameraPos();
            XLuaManager.Instance.DispathcLuaEvent(GetInstanceID(), m_curOffset.Length());
        }
    }

    private void ScaleStep()
    {
        if (!m_scaleEnabled)
        {
            return;
        }
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        bool touchMoved = Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Moved;
        if ((wheel != 0f || touchMoved) && CheckRaycastUIExisting())
        {
            return;
        }
        // Called even without two touches, because that is where the remembered finger positions
        // are cleared.
        Pinch();
        if (Input.touchCount == 0)
        {
            WheelZoom(wheel);
        }
    }

    private void Pinch()
    {
        if (Input.touchCount < 2)
        {
            m_lastPosition1 = Vector2.Zero;
            m_lastPosition2 = Vector2.Zero;
            return;
        }
        Touch first = Input.GetTouch(0), second = Input.GetTouch(1);
        if (first.phase == TouchPhase.Ended || second.phase == TouchPhase.Ended)
        {
            return;
        }
        Vector2 cp1 = first.position, cp2 = second.position;
        // The first step of a pinch starts from the current positions, so the distance does not
        // jump.
        if (m_lastPosition1.Length() < EPSILON && m_lastPosition2.Length() < EPSILON)
        {
            m_lastPosition1 = cp1;
            m_lastPosition2 = cp2;
        }
        float shrink = Vector2.Distance(m_lastPosition2, m_lastPosition1) - Vector2.Distance(cp2, cp1);
        if (shrink == 0f)
        {
            return;
        }
        // Dividing by the dpi makes zoom depend on finger travel rather than pixels. Fingers
        // closing from 300 to 290 pixels at 100 dpi with speed 30 add 10 / 100 * 30 = 3 to the
        // distance; spreading them shortens it.
        SetDistance(m_curOffset.Length() + shrink / Screen.dpi * m_scalePhoneSpeed);
        m_lastPosition1 = cp1;
        m_lastPosition2 = cp2;
    }

    private void WheelZoom(float wheel)
    {
        if (wheel != 0f)
        {
            SetDistance(m_curOffset.Length() + wheel * m_scalePCSpeed);
        }
    }

    /// <summary>
    /// The floor keeps the offset from collapsing to zero, where its direction would be lost and no
    /// later zoom could restore it. The scale limits are applied in LateUpdate.
    /// </summary>
    private void SetDistance(float distance) => m_curOffset = Unit(m_curOffset) * MathF.Max(distance, MIN_DISTANCE);

    private void MoveStep()
    {
        if (!m_moveEnabled || !m_entity || m_disableMoving)
        {
            return;
        }
        if (Input.touchCount == 0)
        {
            MouseDrag();
            return;
        }
        if (Input.GetTouch(0).phase == TouchPhase.Moved && CheckRaycastUIExisting())
        {
            return;
        }
        TouchDrag();
    }

    /// <summary>
    /// Pans with exactly one finger. A second finger ends the drag, and the one left after a pinch
    /// does not resume it: a new Began is needed.
    /// </summary>
    private bool TouchDrag()
    {
        if (Input.touchCount != 1)
        {
            m_onMoving = false;
            return false;
        }
        Touch touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began)
        {
            m_onMoving = true;
        }
        else if (!m_onMoving)
        {
            return false;
        }
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            m_onMoving = false;
            return false;
        }
        // 50 pixels at 100 dpi and speed 10 pass 5 to Translate, which at orthographic size 20
        // moves the entity 3.5 units.
        Translate(new Vector3(touch.deltaPosition.X / Screen.dpi * m_mobileSpeed, touch.deltaPosition.Y / Screen.dpi * m_mobileSpeed, 0f));
        return true;
    }

    // For input with a mouse and no touches; the desktop window turns the left button into a touch.
    private bool MouseDrag()
    {
        if (Input.GetMouseButtonDown(0))
        {
            m_onMoving = true;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            m_onMoving = false;
            // The press and release frames pan nothing. Holding the right button only pauses the
            // drag, since m_onMoving stays set.
            return false;
        }
        else if (m_onMoving && Input.GetMouseButton(0) && !Input.GetMouseButton(1) && Input.touchCount == 0)
        {
            Translate(new Vector3(Input.GetAxis("Mouse X") / Screen.dpi * m_mouseSpeed, Input.GetAxis("Mouse Y") / Screen.dpi * m_mouseSpeed, 0f));
            return true;
        }
        return false;
    }

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        // A vector too short to have a usable direction gives zero instead of a division by zero.
        return length <= EPSILON ? Vector3.Zero : v / length;
    }

    // Below min gives min; otherwise above max gives max.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
