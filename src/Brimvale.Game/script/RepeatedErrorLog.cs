using Brimvale.Engine;

namespace Brimvale.Script;

/// <summary>
/// Logs the errors of a call made every frame: the first of a run of identical errors in full, then
/// only a count (at 10, 100, 1000 ... and when the run ends), instead of the same lines every frame.
/// <paramref name="log"/> writes an error in full (the engine's exception line when null).
/// </summary>
public sealed class RepeatedErrorLog(string what, Action<Exception>? log = null)
{
    private string? m_last;
    private long m_count;

    /// <summary>The call failed with <paramref name="error"/>.</summary>
    public void Failed(Exception error)
    {
        if (error.Message == m_last)
        {
            m_count++;
            if (IsPowerOfTen(m_count))
            {
                Debug.LogWarning($"{what}: the same error {m_count} times in a row so far.");
            }
            return;
        }
        EndRun();
        m_last = error.Message;
        m_count = 1;
        (log ?? Debug.LogException)(error);
    }

    /// <summary>The call went through: a run of errors is over.</summary>
    public void Succeeded()
    {
        if (m_last is not null)
        {
            EndRun();
        }
    }

    private void EndRun()
    {
        if (m_count > 1)
        {
            Debug.LogWarning($"{what}: the same error {m_count} times in a row, then it stopped.");
        }
        m_last = null;
        m_count = 0;
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }
        return n == 1;
    }
}
