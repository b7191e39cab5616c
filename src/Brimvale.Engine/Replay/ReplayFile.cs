using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// The session file of <c>--record</c> and <c>--replay</c>: JSON lines, one header, one line per
/// frame that has something to say, and an end line. docs/scripting.md describes the format; tests
/// and tools write files by hand with <see cref="Clicks"/> or <see cref="Write"/>.
/// </summary>
public static class ReplayFile
{
    public const string FORMAT = "brimvale-replay";
    public const int VERSION = 1;

    /// <summary>Frame delta of the frames a file does not list.</summary>
    public const float DEFAULT_DELTA = 1f / 60f;

    public const string SOURCE_INPUT = "input";
    public const string SOURCE_SDK = "sdk";
    public const string SOURCE_NET = "net";

    /// <summary>The first line.</summary>
    /// <param name="game">The game version recorded; null accepts any (hand-written files).</param>
    /// <param name="sources">What the file plays back; the others stay live (a hand-written file of clicks leaves the SDK and the network live).</param>
    /// <param name="files">Files of the persistent-data folder at the start, by relative path; the replay starts from them.</param>
    public sealed record Header(string? game, int width, int height, IReadOnlyList<string> sources, float delta, IReadOnlyDictionary<string, byte[]> files);

    /// <summary>An answer the SDK gave a listener: the listener is the n-th Java proxy the game made.</summary>
    public sealed record SdkAnswer(long listener, string method, IReadOnlyList<object?> args);

    /// <summary>A web request's outcome, given the first time the game looked at it after it ended.</summary>
    public sealed record NetAnswer(int request, string method, string url, WebRequestResult result, long code, string? error, IReadOnlyDictionary<string, string> headers, byte[] body);

    /// <summary>What the n-th Java call returning a text, number or boolean gave.</summary>
    public sealed record CallReturn(int call, string method, object? value);

    /// <summary>One frame: its real delta, the input reported before it, the SDK and network answers that reached the game at its start.</summary>
    public sealed class Frame(int index, float delta)
    {
        public int index { get; } = index;

        public float delta { get; } = delta;

        public List<InputEvent> input { get; } = new();

        public List<SdkAnswer> sdk { get; } = new();

        public List<NetAnswer> net { get; } = new();

        public List<CallReturn> calls { get; } = new();

        /// <summary>Files written by hand: the replay holds this frame until the log has shown a line containing this text.</summary>
        public string? waitLog { get; set; }
    }

    /// <summary>A whole file as read: <see cref="end"/> is null when the end line is missing (the recording broke off).</summary>
    public sealed record Contents(Header header, IReadOnlyList<Frame> frames, int? end, int lastFrame);

    /// <summary>Writes a file of left clicks (press on one frame, release on the next) at screen positions, ending after <paramref name="frames"/> frames.</summary>
    public static void Clicks(string path, int width, int height, int frames, params (int frame, float x, float y)[] clicks)
    {
        var script = new ReplayScript(width, height);
        foreach ((int frame, float x, float y) in clicks.OrderBy(c => c.frame))
        {
            script.Idle(frame - script.frames - 1).Click(x, y);
        }
        script.Idle(frames - script.frames).Write(path);
    }

    public static string HeaderLine(Header header)
    {
        var files = new JObject();
        foreach ((string name, byte[] bytes) in header.files)
        {
            files[name] = Convert.ToBase64String(bytes);
        }
        return Line(new JObject
        {
            ["format"] = FORMAT,
            ["version"] = VERSION,
            ["game"] = header.game,
            ["screen"] = new JArray(header.width, header.height),
            ["sources"] = new JArray(header.sources),
            ["dt"] = header.delta,
            ["files"] = files,
        });
    }

    public static string FrameLine(Frame frame)
    {
        var line = new JObject { ["frame"] = frame.index, ["dt"] = frame.delta };
        if (frame.waitLog is not null)
        {
            line["waitLog"] = frame.waitLog;
        }
        if (frame.input.Count > 0)
        {
            line["input"] = new JArray(frame.input.Select(InputNode));
        }
        if (frame.sdk.Count > 0)
        {
            line["sdk"] = new JArray(frame.sdk.Select(a => new JObject
            {
                ["listener"] = a.listener,
                ["method"] = a.method,
                ["args"] = new JArray(a.args.Select(ArgNode)),
            }));
        }
        if (frame.calls.Count > 0)
        {
            line["calls"] = new JArray(frame.calls.Select(c => new JObject
            {
                ["call"] = c.call,
                ["method"] = c.method,
                ["value"] = ArgNode(c.value),
            }));
        }
        if (frame.net.Count > 0)
        {
            line["net"] = new JArray(frame.net.Select(a =>
            {
                var headers = new JObject();
                foreach ((string name, string value) in a.headers)
                {
                    headers[name] = value;
                }
                return new JObject
                {
                    ["request"] = a.request,
                    ["method"] = a.method,
                    ["url"] = a.url,
                    ["result"] = a.result.ToString(),
                    ["code"] = a.code,
                    ["error"] = a.error,
                    ["headers"] = headers,
                    ["body"] = Convert.ToBase64String(a.body),
                };
            }));
        }
        return Line(line);
    }

    public static string EndLine(int frames) => Line(new JObject { ["end"] = frames });

    // One line each; texts stay readable (Chinese answers, "+" in versions).
    private static string Line(JObject line) => line.ToString(Formatting.None);

    /// <summary>
    /// Reads a file. A file of another format or version, or with a line that does not parse
    /// (other than a broken last line, which a recording cut short leaves), throws
    /// <see cref="InvalidDataException"/> naming the file and line.
    /// </summary>
    public static Contents Read(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The replay file {path} cannot be read: {e.Message}", e);
        }
        if (lines.Length == 0 || lines[0].Length == 0)
        {
            throw new InvalidDataException($"The replay file {path} is empty.");
        }
        Header header = ReadHeader(path, lines[0]);
        var frames = new List<Frame>();
        int? end = null;
        int last = 0;
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }
            JObject line;
            try
            {
                line = ParseObject(lines[i]);
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                if (i == lines.Length - 1)
                {
                    break; // the recording broke off in the middle of its last line
                }
                throw Bad(path, i, "is not a JSON object: " + e.Message);
            }
            try
            {
                if (Present(line["end"]) is JToken endNode)
                {
                    end = Int(endNode);
                    last = Math.Max(last, end.Value);
                    break;
                }
                Frame frame = ReadFrame(line);
                if (frame.index <= last && frames.Count > 0 || frame.index < 1)
                {
                    throw new InvalidDataException($"frame {frame.index} is out of order");
                }
                frames.Add(frame);
                last = frame.index;
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException)
            {
                throw Bad(path, i, e.Message);
            }
        }
        return new Contents(header, frames, end, last);
    }

    private static InvalidDataException Bad(string path, int index, string what) =>
        new($"The replay file {path}: line {index + 1} {what}");

    /// <summary>The largest screen side a header may ask for, in pixels (beyond any real window or texture).</summary>
    public const int MAX_SCREEN_SIDE = 16384;

    private static Header ReadHeader(string path, string text)
    {
        JObject line;
        try
        {
            line = ParseObject(text);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            throw new InvalidDataException($"The replay file {path} does not start with a replay header: {e.Message}", e);
        }
        if (!TryText(line["format"], out string? format) || format != FORMAT)
        {
            throw new InvalidDataException($"The file {path} is not a replay file (its first line has no \"format\": \"{FORMAT}\").");
        }
        if (!TryWhole(line["version"], out int version) || version != VERSION)
        {
            throw new InvalidDataException($"The replay file {path} is of format version {Shown(line["version"])}; this game plays version {VERSION}. Record the session again with this version.");
        }
        InvalidDataException BadField(string field, string expected) =>
            new($"The replay file {path}: its header's \"{field}\" must be {expected} (it is {Shown(line[field])}).");

        string? game = null;
        if (Present(line["game"]) is JToken gameNode && !TryText(gameNode, out game))
        {
            throw BadField("game", "a text (the game version) or left out");
        }
        if (line["screen"] is not JArray { Count: 2 } screen
            || !TryWhole(screen[0], out int width) || !TryWhole(screen[1], out int height)
            || width is < 1 or > MAX_SCREEN_SIDE || height is < 1 or > MAX_SCREEN_SIDE)
        {
            throw BadField("screen", $"[width, height], two whole numbers of pixels from 1 to {MAX_SCREEN_SIDE}");
        }
        string[] sources = [SOURCE_INPUT];
        if (Present(line["sources"]) is JToken sourcesNode)
        {
            if (sourcesNode is not JArray list || list.Any(s => !TryText(s, out string? source) || source is not (SOURCE_INPUT or SOURCE_SDK or SOURCE_NET)))
            {
                throw BadField("sources", $"a list of \"{SOURCE_INPUT}\", \"{SOURCE_SDK}\" and \"{SOURCE_NET}\"");
            }
            sources = [.. list.Select(Text)];
        }
        float delta = DEFAULT_DELTA;
        if (Present(line["dt"]) is JToken deltaNode)
        {
            delta = deltaNode.Type is JTokenType.Integer or JTokenType.Float ? Float(deltaNode) : float.NaN;
            if (!(delta > 0f) || delta > 1f)
            {
                throw BadField("dt", "a frame time in seconds above 0 and at most 1");
            }
        }
        var files = new Dictionary<string, byte[]>();
        if (Present(line["files"]) is JToken filesNode)
        {
            if (filesNode is not JObject filesObject)
            {
                throw BadField("files", "an object of file names and their bytes in Base64");
            }
            foreach ((string name, JToken? content) in filesObject)
            {
                if (name.Length == 0 || !TryText(content, out string? base64) || !TryBase64(base64!, out byte[] bytes))
                {
                    throw new InvalidDataException($"The replay file {path}: its header's start file \"{name}\" must have a name and its bytes in Base64.");
                }
                files[name] = bytes;
            }
        }
        return new Header(game, width, height, sources, delta, files);
    }

    private static bool TryText(JToken? token, out string? text)
    {
        text = token is JValue { Type: JTokenType.String, Value: string value } ? value : null;
        return text is not null;
    }

    private static bool TryWhole(JToken? token, out int number)
    {
        number = 0;
        if (token is JValue { Type: JTokenType.Integer, Value: long value } && value is >= int.MinValue and <= int.MaxValue)
        {
            number = (int)value;
            return true;
        }
        return false;
    }

    private static bool TryBase64(string text, out byte[] bytes)
    {
        try
        {
            bytes = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            bytes = [];
            return false;
        }
    }

    private static string Shown(JToken? token)
    {
        string shown = token?.ToString(Formatting.None) ?? "missing";
        return shown.Length > 80 ? shown[..80] + "..." : shown;
    }

    private static Frame ReadFrame(JObject line)
    {
        var frame = new Frame(Int(line["frame"]), OptionalFloat(line["dt"]) ?? DEFAULT_DELTA)
        {
            waitLog = OptionalText(line["waitLog"]),
        };
        if (!(frame.delta >= 0f) || float.IsInfinity(frame.delta))
        {
            throw new InvalidDataException($"frame {frame.index} has a delta of {frame.delta}");
        }
        foreach (JToken item in OptionalList(line["input"]))
        {
            frame.input.Add(ReadInput(List(item)));
        }
        foreach (JToken item in OptionalList(line["sdk"]))
        {
            JObject answer = Fields(item);
            frame.sdk.Add(new SdkAnswer(Long(answer["listener"]), Text(answer["method"]), [.. List(answer["args"]).Select(ReadArg)]));
        }
        foreach (JToken item in OptionalList(line["calls"]))
        {
            JObject call = Fields(item);
            frame.calls.Add(new CallReturn(Int(call["call"]), Text(call["method"]), ReadArg(call["value"])));
        }
        foreach (JToken item in OptionalList(line["net"]))
        {
            JObject answer = Fields(item);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            if (Present(answer["headers"]) is JToken headersNode)
            {
                foreach ((string name, JToken? value) in Fields(headersNode))
                {
                    headers[name] = Text(value);
                }
            }
            frame.net.Add(new NetAnswer(Int(answer["request"]), Text(answer["method"]), Text(answer["url"]),
                Enum.Parse<WebRequestResult>(Text(answer["result"])), Present(answer["code"]) is JToken code ? Long(code) : 0,
                OptionalText(answer["error"]), headers, Convert.FromBase64String(OptionalText(answer["body"]) ?? string.Empty)));
        }
        return frame;
    }

    // ["mouse", x, y], ["button", b, down], ["wheel", notches], ["key", "Name", down], ["touch", id, x, y], ["release", id], ["cancel", id], ["text", "typed"]
    private static JArray InputNode(InputEvent e) => e.kind switch
    {
        InputEvent.Kind.Mouse => new JArray("mouse", e.position.X, e.position.Y),
        InputEvent.Kind.Button => new JArray("button", e.id, e.down),
        InputEvent.Kind.Wheel => new JArray("wheel", e.notches),
        InputEvent.Kind.Key => new JArray("key", ((KeyCode)e.id).ToString(), e.down),
        InputEvent.Kind.Touch => new JArray("touch", e.id, e.position.X, e.position.Y),
        InputEvent.Kind.Release => new JArray("release", e.id),
        InputEvent.Kind.Text => new JArray("text", e.text ?? string.Empty),
        _ => new JArray("cancel", e.id),
    };

    private static InputEvent ReadInput(JArray a)
    {
        JToken? At(int i) => i < a.Count ? a[i] : null;
        string kind = Text(At(0));
        float F(int i) => Float(At(i));
        int I(int i) => Int(At(i));
        return kind switch
        {
            "mouse" => new InputEvent(InputEvent.Kind.Mouse, position: new Vector2(F(1), F(2))),
            "button" => new InputEvent(InputEvent.Kind.Button, I(1), down: Bool(At(2))),
            "wheel" => new InputEvent(InputEvent.Kind.Wheel, notches: F(1)),
            "key" => new InputEvent(InputEvent.Kind.Key, (int)Enum.Parse<KeyCode>(Text(At(1))), down: Bool(At(2))),
            "touch" => new InputEvent(InputEvent.Kind.Touch, I(1), new Vector2(F(2), F(3))),
            "release" => new InputEvent(InputEvent.Kind.Release, I(1)),
            "cancel" => new InputEvent(InputEvent.Kind.Cancel, I(1)),
            "text" => new InputEvent(InputEvent.Kind.Text, text: Text(At(1))),
            _ => throw new InvalidDataException($"unknown input \"{kind}\""),
        };
    }

    // Listener arguments keep their Java type: ["s", text], ["i", int], ["l", long], ["b", bool], ["d", double]; null stays null.
    private static JToken ArgNode(object? value) => value switch
    {
        null => JValue.CreateNull(),
        string s => new JArray("s", s),
        int i => new JArray("i", i),
        long l => new JArray("l", l),
        bool b => new JArray("b", b),
        float f => new JArray("f", f),
        double d => new JArray("d", d),
        _ => new JArray("s", Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty),
    };

    private static object? ReadArg(JToken? node)
    {
        if (Present(node) is not JToken present)
        {
            return null;
        }
        JArray a = List(present);
        JToken? value = a.Count > 1 ? a[1] : null;
        return Text(a.Count > 0 ? a[0] : null) switch
        {
            "s" => Text(value),
            "i" => Int(value),
            "l" => Long(value),
            "b" => Bool(value),
            "f" => Float(value),
            "d" => Double(value),
            string t => throw new InvalidDataException($"unknown argument type \"{t}\""),
        };
    }

    // Dates stay texts, and numbers are read as written, so that a line reads back as it was recorded.
    private static JObject ParseObject(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        JToken token = JToken.ReadFrom(reader);
        if (reader.Read())
        {
            throw new InvalidDataException("has text after its JSON object");
        }
        return token as JObject ?? throw new InvalidDataException("is not a JSON object");
    }

    // Each value must have the JSON type its field has; what names the wrong one goes into the message.
    private static InvalidDataException Wrong(JToken? token, string expected) =>
        new(token is null ? $"lacks {expected}" : $"has {token.Type} {Shorten(token.ToString(Formatting.None))} at {token.Path} where {expected} belongs");

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static string Text(JToken? token) =>
        token is JValue { Type: JTokenType.String, Value: string text } ? text : throw Wrong(token, "a text");

    // JSON null reads as a field left out.
    private static JToken? Present(JToken? token) => token is null || token.Type == JTokenType.Null ? null : token;

    private static string? OptionalText(JToken? token) => Present(token) is JToken present ? Text(present) : null;

    private static long Long(JToken? token) =>
        token is JValue { Type: JTokenType.Integer, Value: long value } ? value : throw Wrong(token, "an integer");

    private static int Int(JToken? token) =>
        Long(token) is long value and >= int.MinValue and <= int.MaxValue ? (int)value : throw Wrong(token, "an integer of 32 bits");

    private static double Double(JToken? token) => token switch
    {
        JValue { Type: JTokenType.Float, Value: double value } => value,
        JValue { Type: JTokenType.Integer, Value: long value } => value,
        _ => throw Wrong(token, "a number"),
    };

    private static float Float(JToken? token) => (float)Double(token);

    private static float? OptionalFloat(JToken? token) => Present(token) is JToken present ? Float(present) : null;

    private static bool Bool(JToken? token) =>
        token is JValue { Type: JTokenType.Boolean, Value: bool value } ? value : throw Wrong(token, "true or false");

    private static JArray List(JToken? token) => token as JArray ?? throw Wrong(token, "a list");

    private static IEnumerable<JToken> OptionalList(JToken? token) => Present(token) is JToken present ? List(present) : [];

    private static JObject Fields(JToken? token) => token as JObject ?? throw Wrong(token, "an object");
}
