/*
 * Plays clips through AudioSource while stepping frames by hand, then compares the playing state,
 * time, volume and number of live voices. Time advances through engine.RunFrames, so durations are
 * written as frames of 1/60 second. Clip and Source build the speaker under test, and
 * RecordingBackend replaces the output where a test must see the gain that reaches a voice.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Audio;

/// <summary>Sources on the silent output, which keeps time by the frames' real time.</summary>
public sealed class AudioSourceTests : EngineTest
{
    /// <summary>
    /// Mono at 100 samples a second, so 0.4 seconds becomes 40 samples. The data is silence, since
    /// only timing matters.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("beep", new float[(int)(seconds * 100)], 1, 100);

    private AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var source = new GameObject("Speaker", typeof(AudioListener)).AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    /// <summary>
    /// The 0.4 second clip lasts 24 frames: over by frame 30, still running at frame 20. Ninety
    /// frames are 1.5 seconds, by which time the looping clip has wrapped three times.
    /// </summary>
    [Theory]
    [InlineData(false, 30, false)]
    [InlineData(false, 20, true)]
    [InlineData(true, 90, true)]
    public void A_clip_plays_for_its_length_unless_it_loops(bool loop, int frames, bool playing)
    {
        AudioSource source = Source(Clip(0.4f), loop);
        source.Play();

        engine.RunFrames(frames, 1f / 60f);

        Assert.Equal(playing, source.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_time_and_stop_ends_it()
    {
        AudioSource source = Source(Clip(1f));
        source.Play();
        engine.RunFrames(30, 1f / 60f);
        source.Pause();
        engine.RunFrames(60, 1f / 60f);

        // Thirty frames made 0.5 seconds and the sixty paused ones must add nothing. Rounding
        // hides the float error of summing 1/60 steps.
        Assert.Equal((false, 0.5f), (source.isPlaying, MathF.Round(source.time, 2)));
        source.UnPause();
        engine.RunFrames(15, 1f / 60f);
        Assert.Equal((true, 0.75f), (source.isPlaying, MathF.Round(source.time, 2)));
        source.Stop();
        Assert.Equal((false, 0f), (source.isPlaying, source.time));
    }

    [Fact]
    public void Without_a_clip_nothing_plays()
    {
        AudioSource source = Source(null);

        source.Play();

        Assert.False(source.isPlaying);
        Assert.Equal(0, AudioSettings.liveVoices);
    }

    /// <summary>
    /// NaN fails every ordering comparison, so a clamp built on comparisons alone would let it
    /// through; it must become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped(float given, float kept)
    {
        AudioSource source = Source(Clip(1f));

        source.volume = given;

        Assert.Equal(kept, source.volume);
    }

    [Fact]
    public void Switching_on_plays_from_the_start_and_switching_off_stops()
    {
        AudioSource source = Source(Clip(1f));
        source.Play();
        engine.RunFrames(30, 1f / 60f);

        source.enabled = false;
        Assert.False(source.isPlaying);
        source.enabled = true;
        // Play is not called again, so enabling must start the clip itself. Half a second had
        // already played, and a time below 0.05 tells a restart from a resume.
        engine.RunFrames(1, 1f / 60f);

        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0f, 0.05f);
    }

    [Fact]
    public void The_listener_switch_sets_the_gain_of_every_source()
    {
        var voices = new RecordingBackend();
        // Set before the source plays, so that its voice comes from the recorder.
        AudioSettings.backend = voices;
        AudioSource source = Source(Clip(1f));
        source.volume = 0.5f;
        source.Play();
        var listener = source.GetComponent<AudioListener>()!;

        listener.enabled = false;
        engine.RunFrames(1, 1f / 60f);
        float muted = voices.LastVolume;
        listener.enabled = true;
        engine.RunFrames(1, 1f / 60f);

        Assert.Equal((0f, 0.5f), (muted, voices.LastVolume));
    }

    [Fact]
    public void Destroying_a_source_releases_its_voice()
    {
        AudioSource source = Source(Clip(1f));
        source.Play();
        Assert.Equal(1, AudioSettings.liveVoices);

        EngineObject.Destroy(source);
        // The count is read after a frame, which gives the destruction time to take effect.
        engine.RunFrames(1, 1f / 60f);

        Assert.Equal(0, AudioSettings.liveVoices);
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Starts at -1, which no assertion expects, so a gain that was never written cannot pass
        /// for the muted 0.
        /// </summary>
        public float LastVolume = -1f;

        public IAudioVoice CreateVoice(AudioClip clip) => new Voice(this);

        private sealed class Voice(RecordingBackend owner) : IAudioVoice
        {
            public float volume { set => owner.LastVolume = value; }

            public bool loop { set { } }

            /// <summary>
            /// Reports playing without end, so the source never sees the sound finish while the
            /// gain is being checked.
            /// </summary>
            public bool isPlaying => true;

            public float time => 0f;

            public void Play() { }

            public void Pause() { }

            public void UnPause() { }

            public void Stop() { }

            public void Update() { }

            public void Dispose() { }
        }
    }
}
