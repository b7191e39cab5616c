/*
 * Listens to the application's log event from construction until disposal, and keeps only the
 * messages of type Exception. Tests dispose it to unsubscribe.
 */
using Brimvale.Engine;

namespace Brimvale.Tweening.Tests;

/// <summary>Collects the log messages written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> m_messages = [];

    public LogCapture() => Application.logMessageReceived += OnMessage;

    public IReadOnlyList<string> Exceptions
    {
        get
        {
            lock (m_messages)
            {
                // Copies under the lock that OnMessage takes, so a caller can enumerate the result
                // while messages still arrive.
                return [.. m_messages];
            }
        }
    }

    public void Dispose() => Application.logMessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Exception)
        {
            lock (m_messages)
            {
                m_messages.Add(message);
            }
        }
    }
}
