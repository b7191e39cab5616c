namespace Brimvale.Engine;

/// <summary>One playback of a clip on the output: what an audio source drives.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Gain from 0 to 1, the listener's switch already applied.</summary>
    float volume { set; }

    bool loop { set; }

    /// <summary>True from play until the end of a sound that does not loop, a stop or a pause.</summary>
    bool isPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    float time { get; }

    /// <summary>Starts from the beginning.</summary>
    void Play();

    void Pause();

    void UnPause();

    void Stop();

    /// <summary>Once a frame: streams feed their buffers here.</summary>
    void Update();
}
