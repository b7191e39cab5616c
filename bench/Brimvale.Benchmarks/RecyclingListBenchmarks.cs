using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.UI;

namespace Brimvale.Benchmarks;

/// <summary>
/// A recycling list of 10,000 items (an image and a label each, 100 pixels tall) in a 1,000-pixel
/// viewport, scrolled 37 pixels a frame from top to bottom and back. One operation is one frame; the
/// items made stay at a screenful and two lines, written to the log at the end.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBenchmarks
{
    private const int ITEMS = 10_000;
    private const float STEP = 37f;

    private LoopScrollView m_view = null!;
    private RectTransform m_content = null!;
    private float m_direction = 1f;
    private int m_updates;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        var canvas = new GameObject("UICanvas", typeof(Canvas), typeof(GraphicRaycaster));
        var list = new GameObject("List");
        var rect = list.AddComponent<RectTransform>();
        rect.SetParent(canvas.transform, false);
        rect.sizeDelta = new Vector2(640, 1000);
        list.AddComponent<Image>();
        list.AddComponent<RectMask2D>();
        var scroll = list.AddComponent<ScrollRect>();
        m_content = new GameObject("Content").AddComponent<RectTransform>();
        m_content.SetParent(rect, false);
        scroll.content = m_content;
        var template = new GameObject("Item", typeof(RectTransform), typeof(Image));
        template.transform.SetParent(m_content, false);
        var label = new GameObject("Label", typeof(RectTransform), typeof(Text));
        label.transform.SetParent(template.transform, false);
        m_view = list.AddComponent<LoopScrollView>();
        m_view.itemTemplate = template;
        m_view.itemSize = new Vector2(600, 100);
        m_view.updateFunc = (_, _) => m_updates++;
        m_view.SetItemCount(ITEMS);
        FrameLoop.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// items made: {m_view.createdCount}, alive: {m_view.aliveCount}, updates: {m_updates}");
        FrameLoop.Reset();
    }

    [Benchmark]
    public void ScrollFrame()
    {
        float y = m_content.anchoredPosition.Y + STEP * m_direction;
        float end = m_content.rect.height - 1000;
        if (y < 0 || y > end)
        {
            m_direction = -m_direction;
            y = Math.Clamp(y, 0, end);
        }
        m_content.anchoredPosition = new Vector2(0, y);
        FrameLoop.RunFrame(1f / 60f);
    }
}
