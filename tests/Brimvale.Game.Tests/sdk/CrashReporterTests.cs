/*
 * Checks CrashReporter by the files it leaves in its folder under persistentDataPath and by the
 * lines it logs. Each test calls Start and then EnableExceptionHandler, after which exceptions
 * that the engine catches or that are logged become report files. The folder is bounded by a
 * number of reports and by total bytes, with the oldest dropped first. Tests find the newest
 * report by sorting file names ordinally, so names must sort in the order of writing.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Script;
using Brimvale.SDK;

namespace Brimvale.Game.Tests.Sdk;

public sealed class CrashReporterTests : SdkTest
{
    private string ReportFolder => Path.Combine(persistentDataPath, CrashReporter.REPORT_FOLDER);

    private sealed class Faulty : MonoBehaviour
    {
        protected override void Update() => throw new InvalidDataException("bad tile 4");
    }

    [Fact]
    public void An_exception_the_engine_catches_becomes_a_report_with_its_stack()
    {
        CrashReporter.Start("app-42");
        CrashReporter.EnableExceptionHandler();
        new GameObject("faulty").AddComponent<Faulty>();

        // A sixtieth of a second is about one frame. Rounding may add another, so the test reads
        // the first report and does not count them.
        RunFor(1f / 60f);

        string report = File.ReadAllText(Directory.GetFiles(ReportFolder).First());
        Assert.StartsWith("app: app-42\n", report);
        Assert.Contains("debug: False", report);
        Assert.Contains("exception: InvalidDataException: bad tile 4", report);
        Assert.Contains("Faulty.Update()", report);
    }

    [Fact]
    public void Nothing_is_reported_before_the_handler_is_on_and_ordinary_errors_never()
    {
        CrashReporter.Start("app-42");
        Debug.LogException(new InvalidOperationException("early"));
        CrashReporter.EnableExceptionHandler();
        Debug.LogError("just an error line");

        // The folder is created with the first report, so its absence proves that neither line was
        // written.
        Assert.False(Directory.Exists(ReportFolder));
        // After a reset of the frame loop, enabling the handler without a new Start throws.
        Assert.Throws<InvalidOperationException>(() =>
        {
            FrameLoop.Reset();
            CrashReporter.EnableExceptionHandler();
        });
    }

    [Fact]
    public void A_script_failing_anew_every_frame_leaves_the_newest_reports_only()
    {
        CrashReporter.Start("app-42");
        CrashReporter.EnableExceptionHandler();
        // The frame number and a random number make each message different, so every frame brings
        // a new error. The host runs on this test's engine and so writes to the same folder.
        using var host = ScriptHost.Start("frame = 0 function Update() frame = frame + 1 error('boom ' .. frame .. ' ' .. math.random()) end", engine);

        host.RunFrames(CrashReporter.MAX_REPORTS * 3);

        string[] reports = Directory.GetFiles(ReportFolder).Order(StringComparer.Ordinal).ToArray();
        Assert.InRange(reports.Length, 1, CrashReporter.MAX_REPORTS);
        long frames = (long)host.Eval("frame")!;
        // The space after the number keeps frame 3 from matching frame 30.
        Assert.Contains($"boom {frames} ", File.ReadAllText(reports[^1]));
    }

    [Fact]
    public void Reports_stay_within_their_bytes_each_cut_and_the_oldest_dropped()
    {
        CrashReporter.Start("app-42");
        CrashReporter.EnableExceptionHandler();

        // Each cut to its bound, more of them than the folder's bytes hold, fewer than its count.
        int count = (int)(CrashReporter.MAX_FOLDER_BYTES / CrashReporter.MAX_REPORT_CHARS) + 10;
        for (int i = 0; i < count; i++)
        {
            // The text is twice the bound, so every report must be cut. The number comes first and
            // so survives the cut.
            Debug.LogException(new InvalidOperationException($"report {i:D3} " + new string('x', 2 * CrashReporter.MAX_REPORT_CHARS)));
        }

        FileInfo[] reports = new DirectoryInfo(ReportFolder).GetFiles().OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();
        Assert.True(reports.Sum(f => f.Length) <= CrashReporter.MAX_FOLDER_BYTES, $"{reports.Sum(f => f.Length)} bytes in {reports.Length} reports");
        // The extra 1024 bytes leave room for what a report holds beside the bounded text.
        Assert.All(reports, f => Assert.True(f.Length < CrashReporter.MAX_REPORT_CHARS + 1024, $"{f.Name}: {f.Length} bytes"));
        // At most count - 1 files may remain, so at least one was dropped for the byte limit.
        Assert.InRange(reports.Length, 2, count - 1);
        Assert.Contains($"report {count - 1:D3} ", File.ReadAllText(reports[^1].FullName));
        Assert.Contains("[cut: the report was longer]", File.ReadAllText(reports[^1].FullName));
    }

    [Fact]
    public void In_debug_mode_the_client_logs_where_each_report_went()
    {
        CrashReporter.Start("app-42");
        CrashReporter.SetDebugMode(true);
        CrashReporter.EnableExceptionHandler();

        Debug.LogException(new InvalidOperationException("x"));

        // The file must exist as soon as LogException returns, since no frame is run in between.
        string path = Assert.Single(Directory.GetFiles(ReportFolder));
        Assert.Contains(CrashReporter.LOG_PREFIX + "report written: " + path, messages);
    }
}
