/*
 * Checks that ReplayFile's lines survive a round trip and that malformed ones are refused with a
 * useful message. A replay is a text file with one JSON object per line: a header, then frames,
 * then an end line. The first test writes these with ReplayFile's own line builders and reads them
 * back; the second puts a hand-written bad frame between a valid header and end.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Replay;

/// <summary>The replay file's lines: what is written reads back with its values and types, and a value of the wrong JSON type is named.</summary>
public sealed class ReplayFileTests : IDisposable
{
    private readonly string m_file = Path.Combine(Path.GetTempPath(), "brimvale-replayfile-" + Guid.NewGuid().ToString("N") + ".replay");

    /// <summary>
    /// File.Delete does not throw when the file is missing, so this also works if a test fails
    /// before writing it.
    /// </summary>
    public void Dispose() => File.Delete(m_file);

    [Fact]
    public void A_frame_reads_back_with_every_answer_value_and_type_as_recorded()
    {
        var header = new ReplayFile.Header("1.0+1", 720, 1280, [ReplayFile.SOURCE_INPUT, ReplayFile.SOURCE_SDK, ReplayFile.SOURCE_NET], 1f / 30f,
            new Dictionary<string, byte[]> { ["save.lua"] = [1, 2, 255] });
        var frame = new ReplayFile.Frame(3, 0.016666668f) { waitLog = "[Game] ready" };
        frame.input.Add(new InputEvent(InputEvent.Kind.Touch, 1, new Vector2(10.5f, 20.25f)));
        frame.input.Add(new InputEvent(InputEvent.Kind.Key, (int)KeyCode.F1, down: true));
        // Texts that look like dates or numbers stay texts; integers, longs, floats and doubles keep their kinds.
        object?[] args = ["2025-03-01T10:00:00", "2025-03-01 10:00:00", "12", "维护公告", 7, 1L << 40, true, 0.1f, 0.1, null];
        frame.sdk.Add(new ReplayFile.SdkAnswer(2, "onSuccess", args));
        frame.calls.Add(new ReplayFile.CallReturn(1, "getId", "2025-03-01"));
        frame.net.Add(new ReplayFile.NetAnswer(1, "GET", "http://127.0.0.1/x", WebRequestResult.Success, 200, null,
            new Dictionary<string, string> { ["Content-Type"] = "text/plain" }, [104, 105]));
        File.WriteAllLines(m_file, [ReplayFile.HeaderLine(header), ReplayFile.FrameLine(frame), ReplayFile.EndLine(3)]);

        ReplayFile.Contents read = ReplayFile.Read(m_file);

        // The floats are compared without tolerance, so the text form must keep enough digits to
        // give back the same value.
        Assert.Equal(("1.0+1", 720, 1280, 1f / 30f), (read.header.game, read.header.width, read.header.height, read.header.delta));
        Assert.Equal(header.sources, read.header.sources);
        Assert.Equal([1, 2, 255], read.header.files["save.lua"]);
        ReplayFile.Frame back = Assert.Single(read.frames);
        Assert.Equal((3, 0.016666668f, "[Game] ready"), (back.index, back.delta, back.waitLog));
        Assert.Equal(frame.input, back.input);
        ReplayFile.SdkAnswer answer = Assert.Single(back.sdk);
        Assert.Equal((2L, "onSuccess"), (answer.listener, answer.method));
        Assert.Equal(args, answer.args);
        // Types are compared apart from values: 7 must return as an int, 1L << 40 as a long, 0.1f
        // as a float and 0.1 as a double. The null argument has no type and gives null on both
        // sides.
        Assert.Equal(args.Select(a => a?.GetType()), answer.args.Select(a => a?.GetType()));
        Assert.Equal("2025-03-01", Assert.Single(back.calls).value);
        ReplayFile.NetAnswer net = Assert.Single(back.net);
        // The header was stored as Content-Type, so this lookup also requires that names ignore
        // case after reading.
        Assert.Equal((200L, (string?)null, "text/plain"), (net.code, net.error, net.headers["content-type"]));
        Assert.Equal((3, 3), (read.end, read.lastFrame));
    }

    /// <summary>
    /// Each row pairs a frame line with part of the expected message. Paths count from zero, so
    /// input[0][2] is the third element of the first event. 99999999999 is a valid integer but
    /// exceeds the 32-bit maximum of 2147483647. The last row holds two objects on one line, which
    /// is refused although each is valid alone.
    /// </summary>
    public static TheoryData<string, string> WrongTypes => new()
    {
        { "{\"frame\":\"2\"}", "line 2 has String \"2\" at frame where an integer belongs" },
        { "{\"frame\":2,\"dt\":\"fast\"}", "line 2 has String \"fast\" at dt where a number belongs" },
        { "{\"frame\":2,\"input\":[[\"button\",0,1]]}", "line 2 has Integer 1 at input[0][2] where true or false belongs" },
        { "{\"frame\":2,\"input\":[[\"mouse\",1]]}", "line 2 lacks a number" },
        { "{\"frame\":2,\"sdk\":[{\"listener\":1,\"method\":\"m\",\"args\":[[\"i\",99999999999]]}]}", "where an integer of 32 bits belongs" },
        { "{\"frame\":2} {\"frame\":3}", "line 2 is not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_value_of_the_wrong_type_is_refused_naming_the_line_and_field(string frameLine, string message)
    {
        File.WriteAllLines(m_file, ["{\"format\":\"brimvale-replay\",\"version\":1,\"screen\":[1,1]}", frameLine, "{\"end\":3}"]);

        var error = Assert.Throws<InvalidDataException>(() => ReplayFile.Read(m_file));

        Assert.Contains(message, error.Message);
    }
}
