/*
 * Compares one TweenManager update over 5,000 endless tweens with a plain loop doing similar
 * arithmetic. Setup creates the tweens, five kinds in turn by index, and their setters write into
 * the arrays that the plain loop also fills. The path and the shake curve are built once and
 * shared by both sides.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Tweening;

namespace Brimvale.Benchmarks;

/// <summary>
/// One frame of 5,000 running tweens of mixed kinds (numbers, vectors, colours, paths, shakes), against a
/// plain loop that computes the same eased interpolations into the same arrays.
/// </summary>
[MemoryDiagnoser]
public class MixedTweenBenchmarks
{
    private const int TWEEN_COUNT = 5_000;
    private const int KINDS = 5;
    private const float FRAME = 1f / 60f;
    private const float DURATION = 2f;

    private TweenManager m_manager = null!;
    private float[] m_floats = null!;
    private Vector3[] m_vectors = null!;
    private Color[] m_colours = null!;
    private CatmullRomPath m_path = null!;
    private ShakeCurve m_shake = null!;
    private float[] m_times = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_manager = new TweenManager();
        m_floats = new float[TWEEN_COUNT];
        m_vectors = new Vector3[TWEEN_COUNT];
        m_colours = new Color[TWEEN_COUNT];
        m_times = new float[TWEEN_COUNT];
        m_path = new CatmullRomPath([Vector3.Zero, new(4, 0, 0), new(4, 4, 0), new(8, 4, 0)]);
        // The fixed seed gives the same shake curve in every run.
        m_shake = ShakeCurve.Shake(DURATION, Vector3.One, 10, 90f, fadeOut: true, new Random(1));
        float[] floats = m_floats;
        Vector3[] vectors = m_vectors;
        Color[] colours = m_colours;
        for (int i = 0; i < TWEEN_COUNT; i++)
        {
            // A copy for each pass: the lambdas run long after the loop, and capturing i itself
            // would leave them all with its final value, outside the arrays.
            int index = i;
            // 5,000 items over 5 kinds gives 1,000 of each. Three kinds write to the vector array,
            // but an index has just one kind, so no two tweens share an element.
            Tween tween = (i % KINDS) switch
            {
                0 => m_manager.To(() => floats[index], v => floats[index] = v, 100f, DURATION),
                1 => m_manager.To(() => vectors[index], v => vectors[index] = v, new Vector3(1, 2, 3), DURATION),
                2 => m_manager.To(() => colours[index], v => colours[index] = v, Color.red, DURATION),
                3 => m_manager.Path(v => vectors[index] = v, m_path, DURATION),
                _ => m_manager.Shake(() => vectors[index], v => vectors[index] = v, m_shake, DURATION),
            };
            // Endless loops keep all the tweens running however many frames the benchmark asks
            // for.
            tween.SetLoops(-1, LoopType.Yoyo);
        }
        // One update before timing starts, so that first-update work stays out of the figures.
        m_manager.Update(FRAME, FRAME);
    }

    [Benchmark]
    public void Tweens() => m_manager.Update(FRAME, FRAME);

    // Each item keeps its own clock and eases its own progress, as separate tweens do.
    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        for (int i = 0; i < TWEEN_COUNT; i++)
        {
            // Clocks carry on from one call to the next. At time 2.5 with a duration of 2, loops
            // is 1.25, so loop is 1 and progress 0.25; the odd loop runs backwards and eases 0.75.
            float time = m_times[i] += FRAME;
            float loops = time / DURATION;
            int loop = (int)loops;
            float progress = loops - loop;
            float eased = Easing.Evaluate(Ease.OutQuad, loop % 2 == 1 ? 1f - progress : progress);
            switch (i % KINDS)
            {
                case 0:
                    m_floats[i] = 100f * eased;
                    break;
                case 1:
                    // The start is zero, so scaling the end value is the whole interpolation; the
                    // colour case below has a start that is not zero and blends both ends.
                    m_vectors[i] = new Vector3(1, 2, 3) * eased;
                    break;
                case 2:
                    m_colours[i] = Color.white * (1f - eased) + Color.red * eased;
                    break;
                case 3:
                    m_vectors[i] = m_path.Evaluate(eased);
                    break;
                default:
                    m_vectors[i] = m_shake.Evaluate(eased);
                    break;
            }
        }
    }
}
