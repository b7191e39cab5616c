using System.Runtime.InteropServices;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// SIGTERM (a logout, kill) and SIGINT (Ctrl+C) quit the game the way closing its window does: the
/// main thread runs the scripts' quit path and saves, then the program exits 0. A second signal
/// while that runs ends the program at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] m_registrations;
    private int m_received;

    public QuitSignals()
    {
        m_registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Received), PosixSignalRegistration.Create(PosixSignal.SIGINT, Received)];
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in m_registrations)
        {
            registration.Dispose();
        }
    }

    private void Received(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref m_received) > 1)
        {
            return;
        }
        context.Cancel = true;
        PosixSignal signal = context.Signal;
        FrameLoop.synchronizationContext.Post(_ =>
        {
            Debug.Log($"{signal}: quitting");
            Application.Quit();
        }, null);
    }
}
