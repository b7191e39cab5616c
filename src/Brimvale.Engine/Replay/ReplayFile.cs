using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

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

    // Texts stay readable (Chinese answers, "+" in versions); each line is still one JSON object.
    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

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
        var files = new JsonObject();
        foreach ((string name, byte[] bytes) in header.files)
        {
            files[name] = Convert.ToBase64String(bytes);
        }
        return new JsonObject
        {
            ["format"] = FORMAT,
            ["version"] = VERSION,
            ["game"] = header.game,
            ["screen"] = new JsonArray(header.width, header.height),
            ["sources"] = new JsonArray(header.sources.Select(s => (JsonNode?)s).ToArray()),
            ["dt"] = header.delta,
            ["files"] = files,
        }.ToJsonString(s_json);
    }

    public static string FrameLine(Frame frame)
    {
        var line = new JsonObject { ["frame"] = frame.index, ["dt"] = frame.delta };
        if (frame.waitLog is not null)
        {
            line["waitLog"] = frame.waitLog;
        }
        if (frame.input.Count > 0)
        {
            line["input"] = new JsonArray(frame.input.Select(e => (JsonNode?)InputNode(e)).ToArray());
        }
        if (frame.sdk.Count > 0)
        {
            line["sdk"] = new JsonArray(frame.sdk.Select(a => (JsonNode?)new JsonObject
            {
                ["listener"] = a.listener,
                ["method"] = a.method,
                ["args"] = new JsonArray(a.args.Select(ArgNode).ToArray()),
            }).ToArray());
        }
        if (frame.calls.Count > 0)
        {
            line["calls"] = new JsonArray(frame.calls.Select(c => (JsonNode?)new JsonObject
            {
                ["call"] = c.call,
                ["method"] = c.method,
                ["value"] = ArgNode(c.value),
            }).ToArray());
        }
        if (frame.net.Count > 0)
        {
            line["net"] = new JsonArray(frame.net.Select(a =>
            {
                var headers = new JsonObject();
                foreach ((string name, string value) in a.headers)
                {
                    headers[name] = value;
                }
                return (JsonNode?)new JsonObject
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
            }).ToArray());
        }
        return line.ToJsonString(s_json);
    }

    public static string EndLine(int frames) => new JsonObject { ["end"] = frames }.ToJsonString(s_json);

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
            JsonObject line;
            try
            {
                line = JsonNode.Parse(lines[i])?.AsObject() ?? throw new InvalidDataException("null line");
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or InvalidDataException)
            {
                if (i == lines.Length - 1)
                {
                    break; // the recording broke off in the middle of its last line
                }
                throw Bad(path, i, "is not a JSON object: " + e.Message);
            }
            try
            {
                if (line["end"] is JsonNode endNode)
                {
                    end = endNode.GetValue<int>();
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
            catch (Exception e) when (e is JsonException or InvalidOperationException or InvalidDataException or FormatException or KeyNotFoundException or ArgumentException)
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
        JsonObject line;
        try
        {
            line = JsonNode.Parse(text)?.AsObject() ?? throw new InvalidDataException("null");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or InvalidDataException)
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
        if (line["game"] is JsonNode gameNode && !TryText(gameNode, out game))
        {
            throw BadField("game", "a text (the game version) or left out");
        }
        if (line["screen"] is not JsonArray { Count: 2 } screen
            || !TryWhole(screen[0], out int width) || !TryWhole(screen[1], out int height)
            || width is < 1 or > MAX_SCREEN_SIDE || height is < 1 or > MAX_SCREEN_SIDE)
        {
            throw BadField("screen", $"[width, height], two whole numbers of pixels from 1 to {MAX_SCREEN_SIDE}");
        }
        string[] sources = [SOURCE_INPUT];
        if (line["sources"] is JsonNode sourcesNode)
        {
            if (sourcesNode is not JsonArray list || list.Any(s => !TryText(s, out string? source) || source is not (SOURCE_INPUT or SOURCE_SDK or SOURCE_NET)))
            {
                throw BadField("sources", $"a list of \"{SOURCE_INPUT}\", \"{SOURCE_SDK}\" and \"{SOURCE_NET}\"");
            }
            sources = list.Select(s => s!.GetValue<string>()).ToArray();
        }
        float delta = DEFAULT_DELTA;
        if (line["dt"] is JsonNode deltaNode && (deltaNode is not JsonValue value || !value.TryGetValue(out delta) || !(delta > 0f) || delta > 1f))
        {
            throw BadField("dt", "a frame time in seconds above 0 and at most 1");
        }
        var files = new Dictionary<string, byte[]>();
        if (line["files"] is JsonNode filesNode)
        {
            if (filesNode is not JsonObject filesObject)
            {
                throw BadField("files", "an object of file names and their bytes in Base64");
            }
            foreach ((string name, JsonNode? content) in filesObject)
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

    private static bool TryText(JsonNode? node, out string? text)
    {
        text = null;
        return node is JsonValue value && value.TryGetValue(out text);
    }

    private static bool TryWhole(JsonNode? node, out int number)
    {
        number = 0;
        return node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out number);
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

    private static string Shown(JsonNode? node)
    {
        string shown = node?.ToJsonString(s_json) ?? "missing";
        return shown.Length > 80 ? shown[..80] + "..." : shown;
    }

    private static Frame ReadFrame(JsonObject line)
    {
        var frame = new Frame(line["frame"]!.GetValue<int>(), line["dt"]?.GetValue<float>() ?? DEFAULT_DELTA)
        {
            waitLog = line["waitLog"]?.GetValue<string>(),
        };
        if (!(frame.delta >= 0f) || float.IsInfinity(frame.delta))
        {
            throw new InvalidDataException($"frame {frame.index} has a delta of {frame.delta}");
        }
        foreach (JsonNode? item in line["input"]?.AsArray() ?? [])
        {
            frame.input.Add(ReadInput(item!.AsArray()));
        }
        foreach (JsonNode? item in line["sdk"]?.AsArray() ?? [])
        {
            frame.sdk.Add(new SdkAnswer(item!["listener"]!.GetValue<long>(), item["method"]!.GetValue<string>(),
                item["args"]!.AsArray().Select(ReadArg).ToArray()));
        }
        foreach (JsonNode? item in line["calls"]?.AsArray() ?? [])
        {
            frame.calls.Add(new CallReturn(item!["call"]!.GetValue<int>(), item["method"]!.GetValue<string>(), ReadArg(item["value"])));
        }
        foreach (JsonNode? item in line["net"]?.AsArray() ?? [])
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach ((string name, JsonNode? value) in item!["headers"]?.AsObject() ?? [])
            {
                headers[name] = value!.GetValue<string>();
            }
            frame.net.Add(new NetAnswer(item["request"]!.GetValue<int>(), item["method"]!.GetValue<string>(), item["url"]!.GetValue<string>(),
                Enum.Parse<WebRequestResult>(item["result"]!.GetValue<string>()), item["code"]?.GetValue<long>() ?? 0,
                item["error"]?.GetValue<string>(), headers, Convert.FromBase64String(item["body"]?.GetValue<string>() ?? string.Empty)));
        }
        return frame;
    }

    // ["mouse", x, y], ["button", b, down], ["wheel", notches], ["key", "Name", down], ["touch", id, x, y], ["release", id], ["cancel", id], ["text", "typed"]
    private static JsonArray InputNode(InputEvent e) => e.kind switch
    {
        InputEvent.Kind.Mouse => new JsonArray("mouse", e.position.X, e.position.Y),
        InputEvent.Kind.Button => new JsonArray("button", e.id, e.down),
        InputEvent.Kind.Wheel => new JsonArray("wheel", e.notches),
        InputEvent.Kind.Key => new JsonArray("key", ((KeyCode)e.id).ToString(), e.down),
        InputEvent.Kind.Touch => new JsonArray("touch", e.id, e.position.X, e.position.Y),
        InputEvent.Kind.Release => new JsonArray("release", e.id),
        InputEvent.Kind.Text => new JsonArray("text", e.text),
        _ => new JsonArray("cancel", e.id),
    };

    private static InputEvent ReadInput(JsonArray a)
    {
        string kind = a[0]!.GetValue<string>();
        float F(int i) => a[i]!.GetValue<float>();
        int I(int i) => a[i]!.GetValue<int>();
        return kind switch
        {
            "mouse" => new InputEvent(InputEvent.Kind.Mouse, position: new Vector2(F(1), F(2))),
            "button" => new InputEvent(InputEvent.Kind.Button, I(1), down: a[2]!.GetValue<bool>()),
            "wheel" => new InputEvent(InputEvent.Kind.Wheel, notches: F(1)),
            "key" => new InputEvent(InputEvent.Kind.Key, (int)Enum.Parse<KeyCode>(a[1]!.GetValue<string>()), down: a[2]!.GetValue<bool>()),
            "touch" => new InputEvent(InputEvent.Kind.Touch, I(1), new Vector2(F(2), F(3))),
            "release" => new InputEvent(InputEvent.Kind.Release, I(1)),
            "cancel" => new InputEvent(InputEvent.Kind.Cancel, I(1)),
            "text" => new InputEvent(InputEvent.Kind.Text, text: a[1]!.GetValue<string>()),
            _ => throw new InvalidDataException($"unknown input \"{kind}\""),
        };
    }

    // Listener arguments keep their Java type: ["s", text], ["i", int], ["l", long], ["b", bool], ["d", double]; null stays null.
    private static JsonNode? ArgNode(object? value) => value switch
    {
        null => null,
        string s => new JsonArray("s", s),
        int i => new JsonArray("i", i),
        long l => new JsonArray("l", l),
        bool b => new JsonArray("b", b),
        float f => new JsonArray("f", f),
        double d => new JsonArray("d", d),
        _ => new JsonArray("s", Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    private static object? ReadArg(JsonNode? node)
    {
        if (node is null)
        {
            return null;
        }
        JsonArray a = node.AsArray();
        return a[0]!.GetValue<string>() switch
        {
            "s" => a[1]!.GetValue<string>(),
            "i" => a[1]!.GetValue<int>(),
            "l" => a[1]!.GetValue<long>(),
            "b" => a[1]!.GetValue<bool>(),
            "f" => a[1]!.GetValue<float>(),
            "d" => a[1]!.GetValue<double>(),
            string t => throw new InvalidDataException($"unknown argument type \"{t}\""),
        };
    }
}
