namespace Brimvale.Testing;

/// <summary>The checkout the tests run from, for tests that read its files (content, docs).</summary>
public static class Repository
{
    private static readonly Lazy<string> s_root = new(Find);

    public static string Root => s_root.Value;

    private static string Find()
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Brimvale.sln")))
            {
                return folder.FullName;
            }
        }
        throw new DirectoryNotFoundException("The repository (Brimvale.sln) is not above " + AppContext.BaseDirectory);
    }
}
