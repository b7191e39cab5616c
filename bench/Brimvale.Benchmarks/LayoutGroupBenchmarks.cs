using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Benchmarks;

/// <summary>
/// The per-frame layout of a scroll list: a vertical group of 200 rows, each a horizontal group of
/// an icon and a label with a fixed-height layout element. <c>Rebuild</c> is one immediate rebuild
/// of the whole tree (what a script's ForceRebuildLayoutImmediate costs); <c>Frame</c> is a whole
/// engine frame with nothing else in it, where the outer group lays the tree out by itself.
/// </summary>
[MemoryDiagnoser]
public class LayoutGroupBenchmarks
{
    private const int ROWS = 200;
    private RectTransform m_list = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        var list = new GameObject("List", typeof(RectTransform));
        m_list = (RectTransform)list.transform;
        m_list.sizeDelta = new Vector2(600, 20000);
        var column = list.AddComponent<VerticalLayoutGroup>();
        (column.childControlWidth, column.childControlHeight, column.childForceExpandHeight, column.spacing) = (true, true, false, 4);
        for (int i = 0; i < ROWS; i++)
        {
            var row = new GameObject("Row" + i, typeof(RectTransform), typeof(LayoutElement));
            row.transform.SetParent(m_list, false);
            row.GetComponent<LayoutElement>()!.preferredHeight = 80;
            var line = row.AddComponent<HorizontalLayoutGroup>();
            (line.childControlWidth, line.childControlHeight, line.spacing) = (true, true, 10);
            var icon = new GameObject("Icon", typeof(RectTransform), typeof(LayoutElement));
            icon.transform.SetParent(row.transform, false);
            var iconSize = icon.GetComponent<LayoutElement>()!;
            (iconSize.preferredWidth, iconSize.flexibleWidth) = (80, 0);
            var label = new GameObject("Label", typeof(RectTransform), typeof(LayoutElement));
            label.transform.SetParent(row.transform, false);
            label.GetComponent<LayoutElement>()!.flexibleWidth = 1;
        }
        FrameLoop.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void Rebuild() => LayoutRebuilder.ForceRebuildLayoutImmediate(m_list);

    [Benchmark]
    public void Frame() => FrameLoop.RunFrame(1f / 60f);
}
