/*
 * Polls a real-time deadline that is set by the first keepWaiting read, not by the constructor, so
 * time before that read does not count.
 */
namespace Brimvale.Engine;

/// <summary>Resumes the routine once this many real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    /// <summary>
    /// Negative means no wait is running.
    /// </summary>
    private double m_until = -1;

    public WaitForSecondsRealtime(float seconds) => waitTime = seconds;

    public float waitTime { get; set; }

    public override bool keepWaiting
    {
        get
        {
            if (m_until < 0)
            {
                m_until = Time.realtimeSinceStartupAsDouble + waitTime;
            }
            if (Time.realtimeSinceStartupAsDouble < m_until)
            {
                return true;
            }
            // Clears the deadline so that yielding the same instance again waits the full time.
            m_until = -1;
            return false;
        }
    }

    public override void Reset() => m_until = -1;
}
