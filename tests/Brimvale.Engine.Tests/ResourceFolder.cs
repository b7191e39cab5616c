using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

/// <summary>A resources folder for one test, made of a few files and set as <see cref="Resources.root"/>.</summary>
public sealed class ResourceFolder
{
    public ResourceFolder(string parent)
    {
        path = Path.Combine(parent, "Resources");
        Directory.CreateDirectory(path);
        Resources.root = path;
    }

    public string path { get; }

    public ResourceFolder With(string relativePath, string text)
    {
        string file = Path.Combine(path, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    /// <summary>A PNG of the given size filled with one colour.</summary>
    public ResourceFolder WithPng(string relativePath, int width, int height, Color color)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels(Enumerable.Repeat(color, width * height).ToArray());
        string file = Path.Combine(path, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, texture.EncodeToPNG());
        return this;
    }
}
