/*
 * Builds a scene of UI controls and a pannable map for tests that send real input, and reports how
 * the controls reacted. Build creates the canvas first, then the list, slider, field and card,
 * then the map camera, and hands them to a Probe. The probe counts touch frames as they pass and
 * reads the other values from the controls only when F5 asks for a line. What it prints on the
 * console is therefore the scene's result, and its layout is part of the contract with whoever
 * reads it.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;
using Brimvale.Map;
using Brimvale.UI;

namespace Brimvale.Engine.Desktop.Tests;

/// <summary>
/// The scene the real-input window tests drive through the X server, on a 720 x 1280 screen (the
/// window's pixels, from the top): a list of 1,000 rows (40..440), a slider (500..560), a text field
/// (600..680), a scratch card (760..960, left half) and the home-map camera over the rest; the
/// clipboard holds <see cref="CLIPBOARD"/>. F5 prints one "state" line; Escape (the back key) quits.
/// </summary>
internal static class InputScene
{
    /// <summary>
    /// Distance from one row's top to the next: a 96-pixel row plus the 8-pixel gap that Build
    /// derives from this value. Row 10 thus starts 1040 pixels down the content.
    /// </summary>
    public const int ROW_STRIDE = 104;

    public const string CLIPBOARD = "-42";

    // The map camera leaves gestures that start on this layer to the UI.
    private const int UI_LAYER = 5;

    public static void Build()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        // Tagged as the game's UI canvas: the map camera asks its raycaster whether a gesture is on the UI.
        var canvas = new GameObject("Canvas", typeof(RectTransform)) { layer = UI_LAYER, tag = CameraManager.TAG_CANVAS_UI }.AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();

        var list = Element<Image>(canvas, 40, 40, 640, 400, new Color(0.86f, 0.9f, 0.94f, 1f)).gameObject;
        list.AddComponent<RectMask2D>();
        var scroll = list.AddComponent<ScrollRect>();
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // With no inertia the content stops when the finger does, so the printed list offset
        // depends on the drag alone.
        scroll.inertia = false;
        var content = new GameObject("Content", typeof(RectTransform)) { layer = UI_LAYER }.GetComponent<RectTransform>()!;
        content.SetParent(list.transform, false);
        scroll.content = content;
        var row = Element<Image>(content, 0, 0, 640, 96, new Color(1f, 0.97f, 0.9f, 1f));
        row.rectTransform.anchorMin = row.rectTransform.anchorMax = row.rectTransform.pivot = new Vector2(0, 1);
        var rowLabel = Element<Text>(row, 0, 0, 640, 96, Color.black);
        rowLabel.fontSize = 36;
        rowLabel.alignment = TextAnchor.MiddleCenter;
        var loop = list.AddComponent<LoopScrollView>();
        loop.itemTemplate = row.gameObject;
        loop.itemSize = new Vector2(640, 96);
        loop.spacing = new Vector2(0, ROW_STRIDE - 96);
        loop.updateFunc = (item, index) => item.GetComponentInChildren<Text>()!.text = $"Row {index}";

        var slider = Element<Slider>(canvas, 60, 500, 600, 60, Color.white);
        Element<Image>(slider, 0, 0, 600, 60, Color.gray);
        var fill = Element<Image>(slider, 0, 0, 600, 60, Color.green);
        fill.rectTransform.anchorMin = Vector2.Zero;
        fill.rectTransform.anchorMax = Vector2.One;
        // The fill must follow its parent, not keep the fixed box Element gave it. Anchors from
        // zero to one with no size delta and no offset make it cover exactly the area between its
        // anchors.
        fill.rectTransform.sizeDelta = fill.rectTransform.anchoredPosition = Vector2.Zero;
        slider.fillRect = fill.rectTransform;
        slider.value = 0f;

        var fieldBack = Element<Image>(canvas, 60, 600, 600, 80, Color.white);
        var field = fieldBack.gameObject.AddComponent<InputField>();
        var fieldText = Element<Text>(fieldBack, 10, 0, 580, 80, Color.black);
        fieldText.fontSize = 40;
        fieldText.alignment = TextAnchor.MiddleLeft;
        field.textComponent = fieldText;

        var card = Element<Image>(canvas, 60, 760, 300, 200, Color.red);
        card.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot from the top-left corner to the centre would shift the card, so the
        // position moves by half its size. It goes from (60, -760) to (210, -860), and the card
        // still covers 60..360 by 760..960.
        card.rectTransform.anchoredPosition += new Vector2(150, -100);
        var eraser = card.gameObject.AddComponent<ColorEraser>();
        eraser.interactable = true;

        // The clipboard holds a text to paste (the window owns the selection from here on).
        GUIUtility.systemCopyBuffer = CLIPBOARD;

        var map = MapCamera();
        new GameObject("Probe").AddComponent<Probe>().Watch(loop, slider, field, eraser, map);
        // The count comes last because rows are made from the template, size, spacing and update
        // callback set above.
        list.GetComponent<LoopScrollView>()!.SetItemCount(1000);
    }

    /// <summary>
    /// Makes an orthographic camera whose manager gets a focus object and a collider as its bounds.
    /// A size of 20 is half the view's height, so 1280 pixels show 40 units, or 32 pixels a unit.
    /// The view of 22.5 by 40 units is small against the 400-unit bounds, which leaves room to pan.
    /// </summary>
    private static Camera MapCamera()
    {
        var mapObject = new GameObject("Map");
        var bounds = mapObject.AddComponent<BoxCollider2D>();
        bounds.size = new Vector2(400, 400);
        var focus = new GameObject("Focus");
        focus.AddComponent<BoxCollider2D>();
        var cameraObject = new GameObject("MapCamera");
        cameraObject.transform.position = new Vector3(0, 0, -20);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 20;
        camera.backgroundColor = new Color(0.45f, 0.7f, 0.4f, 1f);
        var manager = cameraObject.AddComponent<CameraManager>();
        manager.m_entity = focus;
        manager.m_bounds = bounds;
        return camera;
    }

    /// <summary>A UI element placed by its top-left corner in window pixels of the 720 x 1280 screen.</summary>
    private static T Element<T>(Component parent, float left, float top, float width, float height, Color color) where T : Component
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform)) { layer = UI_LAYER };
        var rt = go.GetComponent<RectTransform>()!;
        rt.SetParent(parent.transform, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(width, height);
        // UI y runs upwards from the top-left anchor, so a distance from the top is negated: top
        // 500 becomes y -500.
        rt.anchoredPosition = new Vector2(left, -top);
        T component = go.GetComponent<T>() ?? go.AddComponent<T>();
        // The colour has no effect on a component that is not a Graphic.
        if (component is Graphic graphic)
        {
            graphic.color = color;
        }
        return component;
    }

    /// <summary>Counts the frames a finger moved in, and prints the scene's state on F5.</summary>
    internal sealed class Probe : MonoBehaviour
    {
        private LoopScrollView m_list = null!;
        private Slider m_slider = null!;
        private InputField m_field = null!;
        private ColorEraser m_eraser = null!;
        private Camera m_map = null!;
        private int m_moves;
        private int m_pinchFrames;
        private float m_pinchSpread;

        /// <summary>
        /// Must run before the first F5, since State reads these fields and they start out null.
        /// </summary>
        public void Watch(LoopScrollView list, Slider slider, InputField field, ColorEraser eraser, Camera map) =>
            (m_list, m_slider, m_field, m_eraser, m_map) = (list, slider, field, eraser, map);

        protected override void Update()
        {
            // Counts frames, not move events: several moves of the first finger within one frame
            // add one. Other fingers do not count here.
            if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Moved)
            {
                m_moves++;
            }
            if (Input.touchCount == 2)
            {
                m_pinchFrames++;
                // Keeps the widest distance seen since the scene began; it is not reset between
                // pinches.
                m_pinchSpread = Math.Max(m_pinchSpread, Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position));
            }
            if (Input.GetKeyDown(KeyCode.F5))
            {
                Console.WriteLine(State());
            }
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                Console.WriteLine("back key");
                Application.Quit();
            }
        }

        /// <summary>
        /// Needs the eraser's mask texture to exist. The scratched figure is the number of mask
        /// pixels with an alpha above zero.
        /// </summary>
        private string State()
        {
            var content = m_list.GetComponent<ScrollRect>()!.content!;
            int scratched = 0;
            foreach (Color32 pixel in m_eraser.texRender!.pixelData)
            {
                scratched += pixel.a > 0 ? 1 : 0;
            }
            Vector3 camera = m_map.transform.position;
            // The invariant culture keeps the decimal point whatever the machine's locale, so a
            // half-full slider prints as slider=0.50.
            return string.Create(CultureInfo.InvariantCulture,
                $"state list={content.anchoredPosition.Y:F0} slider={m_slider.value:F2} text=[{m_field.text}] scratched={scratched} camera={camera.X:F2},{camera.Y:F2} moves={m_moves} pinch={m_pinchFrames},{m_pinchSpread:F0}");
        }
    }
}
