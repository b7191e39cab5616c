using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Brimvale.Engine.Desktop.Audio;

/// <summary>A streamed clip: decoded a buffer ahead of the card, a few buffers queued, refilled once a frame.</summary>
internal sealed class StreamVoice : IAudioVoice
{
    // About 93 ms a buffer at 44.1 kHz; three queued ride out a slow frame.
    private const int BUFFER_FRAMES = 4096;
    private const int QUEUED_BUFFERS = 3;

    private static int s_pumpedFrame = -1;

    private readonly AudioClip _clip;
    private readonly DynamicSoundEffectInstance _instance;
    private readonly PlaybackClock _clock = new();
    private readonly float[] _samples;
    private readonly byte[] _bytes;
    private AudioStream? _stream;
    private bool _loop;
    private bool _started;
    private bool _paused;
    private bool _ended;

    public StreamVoice(AudioClip clip)
    {
        _clip = clip;
        _instance = new DynamicSoundEffectInstance(clip.frequency, (AudioChannels)Pcm16.OutputChannels(clip.channels));
        _samples = new float[BUFFER_FRAMES * clip.channels];
        _bytes = new byte[Pcm16.BytesFor(BUFFER_FRAMES, clip.channels)];
    }

    public float volume { set => _instance.Volume = value; }

    public bool loop { set => _loop = value; }

    public bool isPlaying => _started && !_paused && !(_ended && _instance.PendingBufferCount == 0);

    public float time => _clock.Position(_clip.length, _loop);

    public void Play()
    {
        Stop();
        _stream = _clip.OpenStream();
        _started = true;
        Fill();
        _instance.Play();
        _clock.Restart();
    }

    public void Pause()
    {
        if (isPlaying)
        {
            _paused = true;
            _instance.Pause();
            _clock.Hold();
        }
    }

    public void UnPause()
    {
        if (_paused)
        {
            _paused = false;
            _instance.Resume();
            _clock.Resume();
        }
    }

    public void Stop()
    {
        _instance.Stop();
        _stream?.Dispose();
        _stream = null;
        _started = _paused = _ended = false;
        _clock.Reset();
    }

    public void Update()
    {
        // The queue counts played buffers only when the dispatcher runs; the window's loop runs it too.
        if (s_pumpedFrame != Time.frameCount)
        {
            s_pumpedFrame = Time.frameCount;
            FrameworkDispatcher.Update();
        }
        if (_started && !_paused)
        {
            Fill();
        }
    }

    public void Dispose()
    {
        Stop();
        _instance.Dispose();
    }

    private void Fill()
    {
        while (!_ended && _stream != null && _instance.PendingBufferCount < QUEUED_BUFFERS)
        {
            int read = Read();
            if (read == 0)
            {
                _ended = true;
                break;
            }
            _instance.SubmitBuffer(_bytes, 0, Pcm16.Convert(_samples.AsSpan(0, read), _clip.channels, _bytes));
        }
    }

    private int Read()
    {
        try
        {
            int read = _stream!.Read(_samples);
            if (read == 0 && _loop)
            {
                _stream.Seek(0);
                read = _stream.Read(_samples);
            }
            return read;
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"The sound {_clip.name} stops: {e.Message}");
            return 0;
        }
    }
}
