/*
 * Checks that CrashReporter writes exceptions reaching the engine's log as text files in its
 * report folder, once Start and then EnableExceptionHandler have been called. Exceptions come
 * either from a component whose Update throws or straight from Debug.LogException.
 */
using Brimvale.Engine;
using Brimvale.SDK;

namespace Brimvale.Game.Tests.Sdk;

public sealed class CrashReporterTests : SdkTest
{
    private string ReportFolder => Path.Combine(persistentDataPath, CrashReporter.REPORT_FOLDER);

    /// <summary>
    /// Throws on every Update, so a run of several frames can leave several reports; the test
    /// therefore reads the first file instead of requiring exactly one.
    /// </summary>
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

        // A missing folder shows that neither the exception logged before the handler was on nor
        // the plain error line produced a report.
        Assert.False(Directory.Exists(ReportFolder));
        Assert.Throws<InvalidOperationException>(() =>
        {
            // After a reset of the frame loop, turning the handler on is refused with an
            // exception.
            FrameLoop.Reset();
            CrashReporter.EnableExceptionHandler();
        });
    }

    [Fact]
    public void In_debug_mode_the_client_logs_where_each_report_went()
    {
        CrashReporter.Start("app-42");
        CrashReporter.SetDebugMode(true);
        CrashReporter.EnableExceptionHandler();

        Debug.LogException(new InvalidOperationException("x"));

        string path = Assert.Single(Directory.GetFiles(ReportFolder));
        Assert.Contains(CrashReporter.LOG_PREFIX + "report written: " + path, messages);
    }
}
