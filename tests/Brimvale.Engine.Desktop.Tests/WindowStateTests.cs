/*
 * Checks that a window's saved place, size and fullscreen flag come back as written, and that a
 * missing or unreadable file loads as null. xUnit builds a new instance for each test, so each
 * starts with its own engine scope and an empty warning list. The constructor points the path into
 * that scope's data folder and listens to the log before the test calls Save or Load.
 */
namespace Brimvale.Engine.Desktop.Tests;

public sealed class WindowStateTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    private readonly List<string> m_warnings = [];
    private readonly string m_path;

    public WindowStateTests()
    {
        m_path = Path.Combine(m_engine.persistentDataPath, WindowState.FILE_NAME);
        Application.logMessageReceived += (message, _, type) =>
        {
            if (type == LogType.Warning)
            {
                m_warnings.Add(message);
            }
        };
    }

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void The_state_written_is_the_state_read_back()
    {
        var state = new WindowState(-40, 25, 900, 1100, Fullscreen: true);

        state.Save(m_path);

        Assert.Equal(state, WindowState.Load(m_path));
        // Save must leave nothing beside the state file, so a forgotten temporary file fails here.
        Assert.Equal([WindowState.FILE_NAME], Directory.GetFiles(m_engine.persistentDataPath).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 0, \"height\": 10 }", "the size is not positive")]
    [InlineData("{ \"x\": 1, \"y\": 2, \"height\": 10 }", "\"width\" is missing")]
    [InlineData("{ \"x\": \"left\", \"y\": 2, \"width\": 5, \"height\": 10 }", "")]
    [InlineData("not json", "")]
    [InlineData("", "")]
    public void A_file_that_cannot_be_read_opens_the_window_at_its_first_size_with_a_warning(string contents, string reason)
    {
        File.WriteAllText(m_path, contents);

        Assert.Null(WindowState.Load(m_path));
        // Exactly one warning is allowed: a second for the same file fails just as none does.
        string warning = Assert.Single(m_warnings);
        Assert.Contains(m_path, warning);
        Assert.Contains(reason, warning);
    }

    [Fact]
    public void No_file_is_no_state_and_no_warning()
    {
        Assert.Null(WindowState.Load(m_path));
        Assert.Empty(m_warnings);
    }
}
