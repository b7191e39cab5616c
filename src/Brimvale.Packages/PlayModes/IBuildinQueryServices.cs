namespace Brimvale.Packages;

/// <summary>Tells whether a package file ships inside the app package (its built-in folder).</summary>
public interface IBuildinQueryServices
{
    bool Query(string packageName, string fileName, string fileCRC);
}
