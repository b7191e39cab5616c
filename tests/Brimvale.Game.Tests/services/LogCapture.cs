using Brimvale.Engine;

namespace Brimvale.Game.Tests.Services;

/// <summary>
/// Collects the log lines that mention a marker (a test's own temporary path), so that tests running
/// in parallel do not see each other's lines.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly string m_marker;
    private readonly List<(LogType Type, string Message)> m_lines = [];

    public LogCapture(string marker)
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

    public void Dispose() => Application.logMessageReceived -= OnLog;

    private void OnLog(string message, string stackTrace, LogType type)
    {
        if (message.Contains(m_marker, StringComparison.Ordinal))
        {
            lock (m_lines)
            {
                m_lines.Add((type, message));
            }
        }
    }
}
