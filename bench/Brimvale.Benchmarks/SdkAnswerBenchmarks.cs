using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brimvale.Engine;
using Brimvale.SDK;
using static Brimvale.SDK.RatingManager;
using Debug = Brimvale.Engine.Debug;

namespace Brimvale.Benchmarks;

/// <summary>
/// 100,000 SDK answers from 16 threads at once, through a real listener, the main-thread queue
/// and the 100 ms drain loop, with the frame loop running at 60 frames a second on the benchmark
/// thread. Each answer is checked on arrival (main thread, order per thread, none lost); the
/// delay from queueing to callback is printed as p50 / p99 / max after the run. Spread 0 sends
/// every answer as fast as the threads can; spread 1000 paces each thread over one second, so the
/// answers meet the drain loop at every phase of its period.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SdkAnswerBenchmarks
{
    private const int THREADS = 16;
    private const int TOTAL = 100_000;
    private const int EACH = TOTAL / THREADS;
    private const double FRAME_SECONDS = 1.0 / 60.0;

    private readonly List<double> m_latenciesMs = new();
    private readonly List<double> m_passGapsMs = new();

    [Params(0, 1000)]
    public int SpreadMs { get; set; }

    [Benchmark]
    public void AnswersFromSixteenThreads()
    {
        FrameLoop.Reset();
        Debug.FilterLogType = LogType.Error;
        var sdk = new FakeSdk();
        AndroidJavaRegistry.Register(AndroidJavaManager.SDK_CLASS, new FakeSdkClass(sdk));
        int mainThread = Environment.CurrentManagedThreadId;
        long[,] queuedAt = new long[THREADS, EACH];
        int[] next = new int[THREADS];
        double[] latencies = new double[TOTAL];
        int delivered = 0;
        string? fault = null;
        long lastCallback = 0;
        long passStart = 0;

        GetInstance.ShowPrivacyView(() => { }, () => { });
        GetInstance.CheckRealName(result =>
        {
            long now = Stopwatch.GetTimestamp();
            // A gap between two callbacks means a new drain pass began.
            if (lastCallback != 0 && Stopwatch.GetElapsedTime(lastCallback, now).TotalMilliseconds > 20)
            {
                if (passStart != 0)
                {
                    m_passGapsMs.Add(Stopwatch.GetElapsedTime(passStart, now).TotalMilliseconds);
                }
                passStart = now;
            }
            lastCallback = now;
            int t = result.Age / EACH;
            int seq = result.Age % EACH;
            if (Environment.CurrentManagedThreadId != mainThread)
            {
                fault ??= "an answer ran off the main thread";
            }
            if (next[t] != seq)
            {
                fault ??= $"thread {t}: answer {seq} came when {next[t]} was due";
            }
            next[t] = seq + 1;
            latencies[delivered++] = Stopwatch.GetElapsedTime(queuedAt[t, seq], now).TotalMilliseconds;
        });
        AndroidJavaProxy listener = sdk.listener!;

        long start = Stopwatch.GetTimestamp();
        Thread[] producers = Enumerable.Range(0, THREADS).Select(t => new Thread(() =>
        {
            for (int seq = 0; seq < EACH; seq++)
            {
                if (SpreadMs > 0)
                {
                    Pace(start, SpreadMs * (double)seq / EACH);
                }
                queuedAt[t, seq] = Stopwatch.GetTimestamp();
                listener.Invoke("onRealNameVerifySuccess", t * EACH + seq);
            }
        })).ToArray();
        foreach (Thread producer in producers)
        {
            producer.Start();
        }

        long last = Stopwatch.GetTimestamp();
        while (delivered < TOTAL && fault is null)
        {
            Pace(last, FRAME_SECONDS * 1000);
            long now = Stopwatch.GetTimestamp();
            FrameLoop.RunFrame((float)Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 120)
            {
                fault = $"only {delivered} of {TOTAL} answers arrived in 120 s";
            }
        }
        foreach (Thread producer in producers)
        {
            producer.Join();
        }
        if (fault is not null)
        {
            throw new InvalidOperationException(fault);
        }
        m_latenciesMs.AddRange(latencies);
    }

    [GlobalCleanup]
    public void Report()
    {
        if (m_latenciesMs.Count == 0)
        {
            return;
        }
        double[] sorted = m_latenciesMs.Order().ToArray();
        double At(double q) => sorted[(int)Math.Min(sorted.Length - 1, Math.Round(q * (sorted.Length - 1)))];
        Console.WriteLine(
            $"// SDK answers (spread {SpreadMs} ms): {sorted.Length} delivered in order on the main thread; queue to callback p50 {At(0.5):F1} ms, "
            + $"p99 {At(0.99):F1} ms, max {sorted[^1]:F1} ms, against the {DRAIN_PERIOD * 1000:F0} ms drain period");
        if (m_passGapsMs.Count > 0)
        {
            double[] gaps = m_passGapsMs.Order().ToArray();
            Console.WriteLine($"// drain passes began every {gaps[gaps.Length / 2]:F1} ms (p50), {gaps[^1]:F1} ms at most, over {gaps.Length} passes");
        }
        m_latenciesMs.Clear();
        m_passGapsMs.Clear();
        FrameLoop.Reset();
    }

    /// <summary>Waits until the given milliseconds after the start: sleeping while far, spinning when close.</summary>
    internal static void Pace(long startTimestamp, double ms)
    {
        while (true)
        {
            double left = ms - Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
            if (left <= 0)
            {
                return;
            }
            if (left > 2)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.SpinWait(50);
            }
        }
    }

    private sealed class FakeSdkClass
    {
        private readonly FakeSdk m_sdk;

        public FakeSdkClass(FakeSdk sdk) => m_sdk = sdk;

        public FakeSdk getInstance() => m_sdk;
    }

    private sealed class FakeSdk
    {
        public AndroidJavaProxy? listener;

        public void showPrivacyView(AndroidJavaProxy privacyListener)
        {
        }

        public void checkRealName(AndroidJavaProxy realNameListener) => listener = realNameListener;
    }
}
