namespace Brimvale.Engine;

/// <summary>A prefab or scene file that cannot be read or written: names the resource, the object and the field at fault.</summary>
public sealed class PrefabException : Exception
{
    public PrefabException(string resource, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Describe(resource, objectPath, field, problem), inner)
    {
        this.resource = resource;
        this.objectPath = objectPath;
        this.field = field;
    }

    public string resource { get; }

    /// <summary>The object's path from the root ("Loading/SplashBar"), or null.</summary>
    public string? objectPath { get; }

    /// <summary>The field ("Slider.fillRect"), or null.</summary>
    public string? field { get; }

    private static string Describe(string resource, string? objectPath, string? field, string problem)
    {
        string where = resource;
        if (!string.IsNullOrEmpty(objectPath))
        {
            where += $", object \"{objectPath}\"";
        }
        if (!string.IsNullOrEmpty(field))
        {
            where += $", field \"{field}\"";
        }
        return $"{where}: {problem}";
    }
}
