/*
 * Plays generated tones through the real audio output and checks play, loop, pause and streaming
 * against the wall clock. The constructor opens the output and makes a listener and source on one
 * object; each test gives that source a clip and then drives FrameLoop through RunUntil. Most
 * tests run twice, once with a clip held in memory and once with the same samples behind a stream.
 */
using System.Diagnostics;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;

namespace Brimvale.Engine.Desktop.Tests.Audio;

/// <summary>Real playback on OpenAL; test runs set ALSOFT_DRIVERS=null, a silent device that keeps real time.</summary>
public sealed class OpenAlPlaybackTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    private readonly AudioSource m_source;

    public OpenAlPlaybackTests()
    {
        Assert.True(AudioOutput.Open(), "No OpenAL device: run with ALSOFT_DRIVERS=null.");
        m_source = new GameObject("Speaker", typeof(AudioListener)).AddComponent<AudioSource>();
    }

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// The sample count is length times rate, so 0.6 s at 22050 Hz is 13230 samples. The sine moves
    /// 0.1 radian per sample, about 351 Hz at that rate.
    /// </summary>
    private static AudioClip Tone(float seconds, int frequency = 22050)
    {
        var samples = new float[(int)(seconds * frequency)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.3f * MathF.Sin(i * 0.1f);
        }
        return new AudioClip("tone", samples, 1, frequency);
    }

    private static AudioClip Streamed(float seconds, int frequency = 22050)
    {
        AudioClip whole = Tone(seconds, frequency);
        var samples = new float[whole.samples];
        whole.GetData(samples, 0);
        // The clip gets a factory, not a stream, so each call to it starts a new stream at the
        // first sample.
        return new AudioClip("streamed", () => new SampleArrayStream(samples, 1, frequency), 1, frequency, samples.Length);
    }

    /// <summary>Runs frames at the pace of the wall clock until <paramref name="done"/> or the time is up; gives the seconds taken.</summary>
    private static double RunUntil(Func<bool> done, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            FrameLoop.RunFrame(1f / 60f);
            // Sound advances in real time, so the loop must let real time pass; the stopwatch, not
            // the 1/60 s frame step, decides when to give up.
            Thread.Sleep(10);
        }
        return watch.Elapsed.TotalSeconds;
    }

    public static TheoryData<string> Kinds => new() { "decoded", "streamed" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_sound_plays_for_about_its_length(string kind)
    {
        m_source.clip = kind == "decoded" ? Tone(0.6f) : Streamed(0.6f);
        m_source.Play();
        FrameLoop.RunFrame(1f / 60f);
        Assert.True(m_source.isPlaying);

        double taken = RunUntil(() => !m_source.isPlaying, 5);

        // The range is wide around 0.6 s to allow for buffering and slow machines, yet stays well
        // under the 5 s limit that a sound which never ended would reach.
        Assert.InRange(taken, 0.4, 2.0);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_looping_sound_plays_on_until_stopped(string kind)
    {
        m_source.clip = kind == "decoded" ? Tone(0.2f) : Streamed(0.2f);
        m_source.loop = true;
        m_source.Play();

        // 0.7 s is more than three lengths of the 0.2 s clip, so only looping can keep it playing.
        RunUntil(() => false, 0.7);

        Assert.True(m_source.isPlaying);
        m_source.Stop();
        Assert.False(m_source.isPlaying);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_paused_sound_waits_and_goes_on(string kind)
    {
        m_source.clip = kind == "decoded" ? Tone(0.5f) : Streamed(0.5f);
        m_source.Play();
        RunUntil(() => false, 0.2);
        m_source.Pause();
        // The pause outlasts the whole 0.5 s clip: had the sound run on unheard, it could not
        // resume near 0.2 s below.
        RunUntil(() => false, 0.6);
        Assert.False(m_source.isPlaying);

        m_source.UnPause();
        FrameLoop.RunFrame(1f / 60f);

        Assert.True(m_source.isPlaying);
        Assert.InRange(m_source.time, 0.15f, 0.45f);
    }

    [Fact]
    public void Long_music_streams_past_its_first_buffers()
    {
        // 8 kHz: the three buffers queued at the start hold 1.5 s.
        m_source.clip = Streamed(4f, 8000);
        m_source.Play();

        // 2.2 s is past the 1.5 s queued at the start but short of the 4 s clip, so sound still
        // playing here comes from refilled buffers.
        RunUntil(() => false, 2.2);

        Assert.True(m_source.isPlaying);
    }
}
