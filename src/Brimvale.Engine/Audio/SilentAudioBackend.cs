/*
 * Each voice derives its position from the real-time clock instead of counting samples, so Update
 * has nothing to feed. Play records a start time, Pause freezes the clock reading, and UnPause
 * shifts the start.
 */
namespace Brimvale.Engine;

/// <summary>Plays nothing but keeps time as if it did, by the real time of the frames.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public IAudioVoice CreateVoice(AudioClip clip) => new Voice(clip.length);

    private sealed class Voice(float length) : IAudioVoice
    {
        private double m_startedAt;
        /// <summary>
        /// The clock reading at the pause; a negative value means not paused.
        /// </summary>
        private double m_pausedAt = -1;
        private bool m_started;
        private bool m_loop;

        public float volume { set { } }

        public bool loop { set => m_loop = value; }

        public bool isPlaying => m_started && m_pausedAt < 0 && (m_loop || Elapsed < length);

        public float time
        {
            get
            {
                double elapsed = Elapsed;
                // With length 3 and 7.5 seconds elapsed, a looping voice reports 1.5 and any other
                // 3. The length check keeps an empty clip from giving NaN through a remainder by
                // zero.
                return (float)(m_loop && length > 0 ? elapsed % length : Math.Min(elapsed, length));
            }
        }

        private double Elapsed => !m_started ? 0 : (m_pausedAt >= 0 ? m_pausedAt : Time.realtimeSinceStartupAsDouble) - m_startedAt;

        public void Play()
        {
            m_started = true;
            m_pausedAt = -1;
            m_startedAt = Time.realtimeSinceStartupAsDouble;
        }

        public void Pause()
        {
            if (isPlaying)
            {
                m_pausedAt = Time.realtimeSinceStartupAsDouble;
            }
        }

        public void UnPause()
        {
            if (m_started && m_pausedAt >= 0)
            {
                // Moves the start by the time spent paused: started at 10, paused at 12 and
                // resumed at 15, the start becomes 13 and playback continues from second 2.
                m_startedAt += Time.realtimeSinceStartupAsDouble - m_pausedAt;
                m_pausedAt = -1;
            }
        }

        public void Stop()
        {
            m_started = false;
            m_pausedAt = -1;
        }

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }
}
