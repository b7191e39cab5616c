/*
 * Runs the dispatch and download load suites one after the other, prints their figures and
 * compares them with the bounds each suite declares. A broken bound only adds a name to a list, so
 * the later measurements still run and print. The list decides the last line and the return value:
 * 0 when the bounds hold, 1 otherwise.
 */
using System.Globalization;

namespace Brimvale.Benchmarks;

/// <summary>The load suites against the bounds they must hold: prints the figures, and fails when one is out.</summary>
public static class LoadBounds
{
    public static int Run(TextWriter output)
    {
        var failed = new List<string>();
        using (var dispatch = new DispatchLoad())
        {
            // These 20 frames warm the code up and their times are dropped.
            dispatch.RunFrames(20);
            TimeSpan[] frames = dispatch.RunFrames(200).Order().ToArray();
            // With 200 sorted frames this is index 100, the upper of the two middle ones; p99
            // below is index 198.
            TimeSpan median = frames[frames.Length / 2];
            output.WriteLine(Line("dispatch: one frame of {0:N0} events: median {1:F2} ms, p99 {2:F2} ms, max {3:F2} ms (bound: median {4:F2} ms)",
                DispatchLoad.EVENTS, median.TotalMilliseconds, frames[frames.Length * 99 / 100].TotalMilliseconds, frames[^1].TotalMilliseconds, DispatchLoad.MEDIAN_FRAME_BOUND.TotalMilliseconds));
            if (median > DispatchLoad.MEDIAN_FRAME_BOUND)
            {
                failed.Add("dispatch");
            }
        }
        using (var downloads = new DownloadLoad())
        {
            // A warm-up run whose result is ignored; the three rounds after it count.
            downloads.Run();
            for (int round = 0; round < 3; round++)
            {
                (TimeSpan total, TimeSpan longest) = downloads.Run();
                output.WriteLine(Line("downloads: {0:N0} of {1:N0} KiB at once: all in {2:F2} s, longest frame {3:F1} ms (bounds: {4:F0} s, {5:F0} ms)",
                    DownloadLoad.DOWNLOADS, DownloadLoad.FILE_BYTES / 1024, total.TotalSeconds, longest.TotalMilliseconds, DownloadLoad.TOTAL_BOUND.TotalSeconds, DownloadLoad.FRAME_BOUND.TotalMilliseconds));
                if (total > DownloadLoad.TOTAL_BOUND || longest > DownloadLoad.FRAME_BOUND)
                {
                    // Up to three rounds can add this name; Distinct prints it once.
                    failed.Add("downloads");
                }
            }
        }
        output.WriteLine(failed.Count == 0 ? "load bounds hold" : "load bounds broken: " + string.Join(", ", failed.Distinct()));
        return failed.Count == 0 ? 0 : 1;
    }

    private static string Line(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);
}
