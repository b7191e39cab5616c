using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using NVorbis;

namespace Brimvale.Benchmarks;

/// <summary>
/// Decoding the home music (24 s of Ogg Vorbis) to float samples: through our clip's stream, as music
/// plays, and with NVorbis bare reading the same buffers.
/// </summary>
[MemoryDiagnoser]
public class OggDecodeBenchmarks
{
    private readonly float[] m_buffer = new float[4096];
    private byte[] m_music = [];
    private AudioClip m_clip = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_music = File.ReadAllBytes(HomeMusic());
        m_clip = AudioCodec.Decode(m_music, "home_bgm");
    }

    /// <summary>The file in the repository's content folder, found from wherever the benchmark runs.</summary>
    internal static string HomeMusic()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "Assets", "Res", "Audio", "home_bgm.ogg");
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException("content/Assets/Res/Audio/home_bgm.ogg is not above " + AppContext.BaseDirectory);
    }

    [Benchmark(Baseline = true)]
    public long NVorbisBare()
    {
        using var reader = new VorbisReader(new MemoryStream(m_music, false), true);
        long total = 0;
        for (int read; (read = reader.ReadSamples(m_buffer, 0, m_buffer.Length)) > 0;)
        {
            total += read;
        }
        return total;
    }

    [Benchmark]
    public long ClipStream()
    {
        using AudioStream stream = m_clip.OpenStream();
        long total = 0;
        for (int read; (read = stream.Read(m_buffer)) > 0;)
        {
            total += read;
        }
        return total;
    }
}
