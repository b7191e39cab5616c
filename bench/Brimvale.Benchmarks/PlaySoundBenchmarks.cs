using BenchmarkDotNet.Attributes;
using Brimvale.Audio;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;

namespace Brimvale.Benchmarks;

/// <summary>
/// From <c>PlaySound</c> to its source playing on OpenAL (run with ALSOFT_DRIVERS=null on a machine
/// without a sound card), with the clip already cached and a pooled source free; the sound is then
/// stopped and its source comes back to the pool in the next frame, which the operation includes.
/// </summary>
[MemoryDiagnoser]
public class PlaySoundBenchmarks
{
    private const string PATH = "Assets/Res/Audio/click.wav";

    private AudioManager m_audio = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        if (!AudioOutput.Open())
        {
            throw new InvalidOperationException("No OpenAL device: run with ALSOFT_DRIVERS=null.");
        }
        m_audio = AudioManager.Instance;
        m_audio.m_CacheClip[PATH] = new AudioClip("click", new float[2205], 1, 22050);
        PlayAndReturn();
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark]
    public void PlayAndReturn()
    {
        int id = m_audio.PlaySound(PATH, false, null);
        if (!m_audio.GetAudioSource(id)!.isPlaying)
        {
            throw new InvalidOperationException("The sound did not start.");
        }
        m_audio.StopSound(id);
        FrameLoop.RunFrame(1f / 60f);
        if (m_audio.m_ASPool.Count != 1)
        {
            throw new InvalidOperationException("The source did not come back to the pool.");
        }
    }
}
