/*
 * Times the recording of one frame and the reading of a 3,600-frame replay. Setup starts a live
 * recorder on one file and composes a second one line by line for the reader, so the two
 * benchmarks share only the temporary folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;

namespace Brimvale.Benchmarks;

/// <summary>
/// What recording a session adds to a frame: a frame with the pointer moving and a button going
/// down, written and flushed to the replay file; and reading a recorded minute back.
/// </summary>
[MemoryDiagnoser]
public class RecordingBenchmarks
{
    /// <summary>
    /// One minute at 60 frames a second: 60 x 60 = 3,600.
    /// </summary>
    private const int FRAMES = 3600;

    private string m_folder = null!;
    private SessionRecorder m_recorder = null!;
    private string m_minute = null!;
    private int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        m_folder = Directory.CreateTempSubdirectory("brimvale-bench-replay-").FullName;
        m_recorder = SessionRecorder.Start(Path.Combine(m_folder, "bench.replay"), "bench", 720, 1280, m_folder);
        m_minute = Path.Combine(m_folder, "minute.replay");
        // The replay holds a header line, one line per frame and an end line with the frame count.
        // Frames are numbered from 1, so the last number equals that count.
        var frames = new List<string> { ReplayFile.HeaderLine(new ReplayFile.Header("bench", 720, 1280, [ReplayFile.SOURCE_INPUT], ReplayFile.DEFAULT_DELTA, new Dictionary<string, byte[]>())) };
        for (int i = 1; i <= FRAMES; i++)
        {
            var frame = new ReplayFile.Frame(i, 1f / 60f);
            frame.input.Add(new InputEvent(InputEvent.Kind.Mouse, position: new Vector2(i % 720, i % 1280)));
            frame.input.Add(new InputEvent(InputEvent.Kind.Touch, 0, new Vector2(i % 720, i % 1280)));
            frames.Add(ReplayFile.FrameLine(frame));
        }
        frames.Add(ReplayFile.EndLine(FRAMES));
        File.WriteAllLines(m_minute, frames);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The recorder is disposed before the folder that holds its file is deleted.
        m_recorder.Dispose();
        FrameLoop.Reset();
        Directory.Delete(m_folder, recursive: true);
    }

    [Benchmark]
    public void RecordFrameWithInput()
    {
        m_frame++;
        Input.feed.SetMousePosition(new Vector2(m_frame % 720, 100));
        // Even frames press the button and odd ones release it, so from the second frame on the
        // button changes each time.
        Input.feed.SetMouseButton(0, m_frame % 2 == 0);
        m_recorder.BeginFrame(1f / 60f);
        m_recorder.EndFrame();
    }

    [Benchmark]
    public int ReadRecordedMinute() => ReplayFile.Read(m_minute).frames.Count;
}
