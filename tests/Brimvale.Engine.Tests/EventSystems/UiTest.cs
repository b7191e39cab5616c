using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.EventSystems;

/// <summary>
/// Base of event-system tests: a screen-overlay canvas over the 720 x 1280 screen with a raycaster,
/// an event system under it, boxes placed in screen pixels, and scripted pointers. The mouse
/// starts off the screen so that it hovers nothing.
/// </summary>
public abstract class UiTest : EngineTest
{
    protected UiTest()
    {
        canvas = NewCanvas("Canvas");
        var es = new GameObject("EventSystem");
        es.transform.SetParent(canvas.transform, false);
        eventSystem = es.AddComponent<EventSystem>();
        Input.feed.SetMousePosition(new Vector2(-100, -100));
        EventLog.events.Clear();
    }

    protected Canvas canvas { get; }

    protected EventSystem eventSystem { get; }

    protected static Canvas NewCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>An object with an image covering [x, x + w) x [y, y + h) of its parent's rect, from the parent's lower-left corner.</summary>
    protected GameObject Box(string name, float x, float y, float w = 100, float h = 100, Component? parent = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent((parent ?? canvas).transform, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        go.AddComponent<Image>();
        return go;
    }

    protected void Down(float x, float y)
    {
        Input.feed.Touch(0, new Vector2(x, y));
        engine.RunFrame();
    }

    protected void MoveTo(float x, float y)
    {
        Input.feed.Touch(0, new Vector2(x, y));
        engine.RunFrame();
    }

    protected void Up()
    {
        Input.feed.Release(0);
        engine.RunFrame();
    }

    protected void Tap(float x, float y)
    {
        Down(x, y);
        Up();
    }

    protected void Hover(float x, float y)
    {
        Input.feed.SetMousePosition(new Vector2(x, y));
        engine.RunFrame();
    }

    /// <summary>The events logged since the last take, clearing them.</summary>
    protected static string[] Events()
    {
        string[] result = EventLog.events.ToArray();
        EventLog.events.Clear();
        return result;
    }
}
