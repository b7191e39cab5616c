using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// The window's place, size and fullscreen state, kept between runs in a small JSON file of the
/// persistent-data folder (the window's own, apart from the scripts' preferences).
/// </summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FILE_NAME = "window.json";

    /// <summary>The state kept in the file, or none when there is no file or it cannot be read (then it is logged).</summary>
    public static WindowState? Load(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            JsonNode node = JsonNode.Parse(File.ReadAllText(path)) ?? throw new JsonException("the file is empty");
            var state = new WindowState(Int(node, "x"), Int(node, "y"), Int(node, "width"), Int(node, "height"), node["fullscreen"]?.GetValue<bool>() ?? false);
            return state.Width > 0 && state.Height > 0 ? state : throw new JsonException("the size is not positive");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning($"The window's state in {path} cannot be read ({e.Message}): the window opens at its first size.");
            return null;
        }
    }

    /// <summary>Writes the state in one step, so a crash leaves the old file or the new one.</summary>
    public void Save(string path)
    {
        var node = new JsonObject
        {
            ["x"] = X,
            ["y"] = Y,
            ["width"] = Width,
            ["height"] = Height,
            ["fullscreen"] = Fullscreen,
        };
        try
        {
            AtomicFile.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The window's state cannot be written to {path}: {e.Message}");
        }
    }

    private static int Int(JsonNode node, string name) =>
        node[name]?.GetValue<int>() ?? throw new JsonException(string.Create(CultureInfo.InvariantCulture, $"\"{name}\" is missing"));
}
