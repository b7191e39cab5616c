/*
 * Measures how the frame loop's cost spreads over many objects. Setup resets the loop and fills it
 * with objects carrying either Spinner or Idle, and each benchmark call then runs one frame over
 * them.
 */
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;

namespace Brimvale.Benchmarks;

/// <summary>One frame of 10,000 objects, each with one behaviour; divide by the object count for the cost per object.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int OBJECTS = 10_000;

    /// <summary>
    /// The difference between the two results is what having an Update adds per object.
    /// </summary>
    [Params(true, false)]
    public bool withUpdate;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        for (int i = 0; i < OBJECTS; i++)
        {
            var go = new GameObject("o" + i);
            if (withUpdate)
            {
                go.AddComponent<Spinner>();
            }
            else
            {
                go.AddComponent<Idle>();
            }
        }
        // Run here so that work done only on the objects' first frame stays out of the
        // measurement.
        FrameLoop.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(OperationsPerInvoke = OBJECTS)]
    public void FramePerObject() => FrameLoop.RunFrame(1f / 60f);

    public sealed class Spinner : MonoBehaviour
    {
        public float angle;

        protected override void Update() => angle += Time.deltaTime;
    }

    public sealed class Idle : MonoBehaviour
    {
    }
}
