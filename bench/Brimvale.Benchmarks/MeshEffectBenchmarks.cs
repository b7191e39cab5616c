using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;
using Brimvale.Engine.UI;
using Brimvale.Map;
using Brimvale.UI;

namespace Brimvale.Benchmarks;

/// <summary>
/// The scratch card's stamp against its bound (the brush's 2,888 pixel reads and one upload, in the same
/// frame loop), and an outline's rewrite of a 200-quad mesh.
/// </summary>
[MemoryDiagnoser]
public class MeshEffectBenchmarks
{
    private EngineTestScope? m_engine;
    private ColorEraser? m_eraser;
    private Texture2D? m_mask;
    private int[] m_brushPixels = [];
    private float m_x;
    private Image? m_tiled;

    [GlobalSetup]
    public void SetUp()
    {
        m_engine = new EngineTestScope();
        Screen.SetSize(720, 1280);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var card = new GameObject("Card", typeof(RectTransform));
        card.transform.SetParent(canvas.transform, false);
        ((RectTransform)card.transform).sizeDelta = new Vector2(320, 160);
        card.AddComponent<Image>();
        m_eraser = card.AddComponent<ColorEraser>();
        FrameLoop.RunFrame(1f / 60f);
        m_mask = new Texture2D(320, 160);
        // The pixels one default stamp reads: 361 rays of 8 steps around the card's middle.
        m_brushPixels = Enumerable.Range(0, 361 * 8)
            .Select(k => (Ray: k / 8, Step: k % 8))
            .Select(r => ((int)(160 + Math.Cos(2 * Math.PI * r.Ray / 360) * r.Step), (int)(80 + Math.Sin(2 * Math.PI * r.Ray / 360) * r.Step)))
            .Select(p => p.Item2 * 320 + p.Item1)
            .ToArray();

        var tiledObject = new GameObject("Tiles", typeof(RectTransform));
        tiledObject.transform.SetParent(canvas.transform, false);
        // 10-unit tiles over 200 x 100: 20 x 10 quads.
        ((RectTransform)tiledObject.transform).sizeDelta = new Vector2(200, 100);
        m_tiled = tiledObject.AddComponent<Image>();
        m_tiled.sprite = Sprite.Create(new Texture2D(10, 10), new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 100f);
        m_tiled.type = Image.Type.Tiled;
        tiledObject.AddComponent<UIOutline>().OutlineWidth = 2;
        Input.feed.SetMousePosition(new Vector2(360, 640));
        Input.feed.SetMouseButton(0, true);
        FrameLoop.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void TearDown() => m_engine?.Dispose();

    /// <summary>A frame of a stroke that moves under half a pixel: exactly one stamp at the pointer.</summary>
    [Benchmark]
    public void Stamp()
    {
        m_x = m_x > 10 ? 0 : m_x + 0.4f;
        Input.feed.SetMousePosition(new Vector2(360 + m_x, 640));
        FrameLoop.RunFrame(1f / 60f);
    }

    /// <summary>The bound: the same frame, the brush's pixel reads and one upload of the mask.</summary>
    [Benchmark(Baseline = true)]
    public int StampBound()
    {
        m_eraser!.interactable = false;
        FrameLoop.RunFrame(1f / 60f);
        m_eraser.interactable = true;
        Span<Color32> pixels = m_mask!.pixelData;
        int sum = 0;
        foreach (int index in m_brushPixels)
        {
            sum += pixels[index].a;
        }
        m_mask.Apply();
        return sum;
    }

    /// <summary>An outlined image of 200 tiles: its mesh built and rewritten once.</summary>
    [Benchmark]
    public int OutlineRewrite200Quads()
    {
        m_tiled!.SetVerticesDirty();
        return m_tiled.GetMesh().Count;
    }
}

/// <summary>
/// 200 outlined images against 200 plain ones in the window, each in its own process (one MonoGame game
/// a process). Needs a display: run under xvfb-run.
/// </summary>
public class MeshEffectDrawBenchmarks
{
    private DesktopWindow? m_window;
    private string? m_dataFolder;

    [GlobalSetup(Target = nameof(PlainImages))]
    public void StartPlain() => Start(outlined: false);

    [GlobalSetup(Target = nameof(OutlinedImages))]
    public void StartOutlined() => Start(outlined: true);

    [Benchmark(Baseline = true)]
    public void PlainImages() => m_window!.RunOneFrame();

    [Benchmark]
    public void OutlinedImages() => m_window!.RunOneFrame();

    [GlobalCleanup]
    public void Stop()
    {
        m_window?.Dispose();
        if (m_dataFolder != null)
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
    }

    private void Start(bool outlined)
    {
        m_dataFolder = Directory.CreateTempSubdirectory("effectbench").FullName;
        Application.persistentDataPath = m_dataFolder;
        m_window = new DesktopWindow(new DesktopOptions { Width = 720, Height = 1280 }, () => BuildScene(outlined)) { VerticalSync = false };
        m_window.RunOneFrame();
    }

    private static void BuildScene(bool outlined)
    {
        new GameObject("Main Camera").AddComponent<Camera>().backgroundColor = Color.black;
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var texture = new Texture2D(64, 64);
        texture.pixelData.Fill(new Color32(200, 120, 60, 255));
        texture.Apply();
        Sprite sprite = Sprite.Create(texture);
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Image", typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(canvas.transform, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.anchoredPosition = new Vector2(20 + i % 10 * 70, 20 + i / 10 * 62);
            rt.sizeDelta = new Vector2(56, 56);
            go.AddComponent<Image>().sprite = sprite;
            if (outlined)
            {
                go.AddComponent<UIOutline>().OutlineWidth = 3;
            }
        }
    }
}
