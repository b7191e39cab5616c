/*
 * Plays a clip by decoding it piece by piece into a queue on a dynamic sound instance. Play opens
 * a fresh stream and fills the queue; after that Update has to be called regularly, because it
 * tops the queue up as buffers finish. Fill decodes through Read, converts to 16-bit and submits,
 * until the queue is full or the stream gives nothing more.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Brimvale.Engine.Desktop.Audio;

/// <summary>A streamed clip: decoded a buffer ahead of the card, a few buffers queued, refilled once a frame.</summary>
internal sealed class StreamVoice : IAudioVoice
{
    // About 93 ms a buffer at 44.1 kHz; three queued ride out a slow frame.
    private const int BUFFER_FRAMES = 4096;
    private const int QUEUED_BUFFERS = 3;

    /// <summary>
    /// Shared by the stream voices, so the first one updated in a frame runs the dispatcher and the
    /// others skip it.
    /// </summary>
    private static int s_pumpedFrame = -1;

    private readonly AudioClip m_clip;
    private readonly DynamicSoundEffectInstance m_instance;
    private readonly PlaybackClock m_clock = new();
    private readonly float[] m_samples;
    private readonly byte[] m_bytes;
    private AudioStream? m_stream;
    private bool m_loop;
    private bool m_started;
    private bool m_paused;
    private bool m_ended;

    public StreamVoice(AudioClip clip)
    {
        m_clip = clip;
        m_instance = new DynamicSoundEffectInstance(clip.frequency, (AudioChannels)Pcm16.OutputChannels(clip.channels));
        m_samples = new float[BUFFER_FRAMES * clip.channels];
        // Sized for the converted output, which keeps at most two channels: a 6-channel clip
        // decodes 24576 floats but needs only 16384 bytes.
        m_bytes = new byte[Pcm16.BytesFor(BUFFER_FRAMES, clip.channels)];
    }

    public float volume { set => m_instance.Volume = value; }

    public bool loop { set => m_loop = value; }

    /// <summary>
    /// The end of decoding is not the end of the sound: buffers still queued count as playing until
    /// they run out.
    /// </summary>
    public bool isPlaying => m_started && !m_paused && !(m_ended && m_instance.PendingBufferCount == 0);

    public float time => m_clock.Position(m_clip.length, m_loop);

    public void Play()
    {
        // Clears m_ended from an earlier run, without which Fill would queue nothing.
        Stop();
        m_stream = m_clip.OpenStream();
        m_started = true;
        Fill();
        m_instance.Play();
        m_clock.Restart();
    }

    public void Pause()
    {
        if (isPlaying)
        {
            m_paused = true;
            m_instance.Pause();
            m_clock.Hold();
        }
    }

    public void UnPause()
    {
        if (m_paused)
        {
            m_paused = false;
            m_instance.Resume();
            m_clock.Resume();
        }
    }

    public void Stop()
    {
        m_instance.Stop();
        m_stream?.Dispose();
        m_stream = null;
        m_started = m_paused = m_ended = false;
        m_clock.Reset();
    }

    public void Update()
    {
        // The queue counts played buffers only when the dispatcher runs; the window's loop runs it too.
        if (s_pumpedFrame != Time.frameCount)
        {
            s_pumpedFrame = Time.frameCount;
            FrameworkDispatcher.Update();
        }
        if (m_started && !m_paused)
        {
            Fill();
        }
    }

    public void Dispose()
    {
        Stop();
        m_instance.Dispose();
    }

    private void Fill()
    {
        while (!m_ended && m_stream != null && m_instance.PendingBufferCount < QUEUED_BUFFERS)
        {
            int read = Read();
            if (read == 0)
            {
                m_ended = true;
                break;
            }
            // The last read may be short, so only the bytes Convert reports are submitted, not the
            // older samples behind them.
            m_instance.SubmitBuffer(m_bytes, 0, Pcm16.Convert(m_samples.AsSpan(0, read), m_clip.channels, m_bytes));
        }
    }

    private int Read()
    {
        try
        {
            int read = m_stream!.Read(m_samples);
            // At the end a looping clip rewinds and reads once more; a second 0 means there is
            // nothing to play, and Fill ends instead of spinning.
            if (read == 0 && m_loop)
            {
                m_stream.Seek(0);
                read = m_stream.Read(m_samples);
            }
            return read;
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"The sound {m_clip.name} stops: {e.Message}");
            // Reported as the end of the stream, so buffers already queued still play out.
            return 0;
        }
    }
}
