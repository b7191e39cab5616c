using Brimvale.Engine;

namespace Brimvale.Testing;

/// <summary>
/// Collects the log lines written while it is alive; with a marker (a test's own temporary path), only
/// the lines that mention it, so that tests running in parallel do not see each other's lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly string? m_marker;
    private readonly List<(LogType Type, string Message)> m_lines = [];

    public LogCapture(string? marker = null)
    {
        m_marker = marker;
        Application.logMessageReceived += OnLog;
    }

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get
        {
            lock (m_lines)
            {
                return [.. m_lines];
            }
        }
    }

    /// <summary>The messages of the exceptions logged.</summary>
    public IReadOnlyList<string> Exceptions => [.. Lines.Where(line => line.Type == LogType.Exception).Select(line => line.Message)];

    public void Dispose() => Application.logMessageReceived -= OnLog;

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (m_marker is null || message.Contains(m_marker, StringComparison.Ordinal))
        {
            lock (m_lines)
            {
                m_lines.Add((type, message));
            }
        }
    }
}
