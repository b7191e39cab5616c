using BenchmarkDotNet.Attributes;
using Brimvale.Tweening;

namespace Brimvale.Benchmarks;

/// <summary>One frame of the tween manager with 10,000 float tweens running (they loop forever, so none ends).</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int TWEEN_COUNT = 10_000;
    private const float FRAME = 1f / 60f;

    private TweenManager m_manager = null!;
    private float[] m_values = null!;

    [Params(Ease.Linear, Ease.OutQuad, Ease.InOutElastic)]
    public Ease Ease { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_manager = new TweenManager();
        m_values = new float[TWEEN_COUNT];
        float[] values = m_values;
        for (int i = 0; i < TWEEN_COUNT; i++)
        {
            int index = i;
            m_manager.To(() => values[index], v => values[index] = v, 100f, 0.5f + i % 7 * 0.25f)
                .SetEase(Ease)
                .SetLoops(-1, LoopType.Yoyo)
                .OnUpdate(() => { });
        }
        // Past every start, so the frames measured are plain playing frames.
        m_manager.Update(FRAME, FRAME);
    }

    [Benchmark]
    public void Frame() => m_manager.Update(FRAME, FRAME);
}
