using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Game.Tests.UI;

/// <summary>
/// A screen-overlay canvas over the 720 x 1280 screen with a raycaster and an event system, boxes
/// placed in screen pixels from the lower left, and a finger or the mouse moved frame by frame.
/// </summary>
internal sealed class UiScene
{
    public UiScene()
    {
        var go = new GameObject("Canvas", typeof(Canvas), typeof(GraphicRaycaster));
        Canvas = go.GetComponent<Canvas>()!;
        new GameObject("EventSystem", typeof(EventSystem)).transform.SetParent(go.transform, false);
        Input.feed.SetMousePosition(new Vector2(-100, -100));
    }

    public Canvas Canvas { get; }

    public GameObject Box(string name, float x, float y, float w = 100, float h = 100, Transform? parent = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        go.AddComponent<Image>();
        return go;
    }

    public static void Down(float x, float y) => Frame(() => Input.feed.Touch(0, new Vector2(x, y)));

    public static void Move(float x, float y) => Down(x, y);

    public static void Up() => Frame(() => Input.feed.Release(0));

    public static void Tap(float x, float y)
    {
        Down(x, y);
        Up();
    }

    /// <summary>A finger from one point to another in <paramref name="steps"/> frames, then lifted.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps)
    {
        Down(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            Move(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps);
        }
        Up();
    }

    public static void Hover(float x, float y) => Frame(() => Input.feed.SetMousePosition(new Vector2(x, y)));

    public static void Click(float x, float y)
    {
        Hover(x, y);
        Frame(() => Input.feed.SetMouseButton(0, true));
        Frame(() => Input.feed.SetMouseButton(0, false));
    }

    private static void Frame(Action input)
    {
        input();
        FrameLoop.RunFrame(1f / 60f);
    }
}
