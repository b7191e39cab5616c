namespace Brimvale.Packages;

/// <summary>One bundle file, loaded once for all the assets that use it and closed when the last one is released.</summary>
internal sealed class BundleLoader(BundleSource source, PackageBundle bundle)
{
    private readonly object m_lock = new();
    private Task<(AssetBundle Bundle, Stream Stream)>? m_load;

    public PackageBundle Bundle { get; } = bundle;

    /// <summary>The providers using this bundle. Main thread only.</summary>
    public int RefCount { get; set; }

    public bool Failed => m_load?.IsFaulted == true;

    public bool IsLoaded => m_load?.IsCompletedSuccessfully == true;

    public async Task<AssetBundle> LoadAsync()
    {
        Task<(AssetBundle Bundle, Stream Stream)> load;
        lock (m_lock)
        {
            load = m_load ??= source.OpenAsync(Bundle);
        }
        return (await load.ConfigureAwait(false)).Bundle;
    }

    public AssetBundle LoadSync()
    {
        Task<(AssetBundle Bundle, Stream Stream)> load;
        lock (m_lock)
        {
            if (m_load is null)
            {
                try
                {
                    AssetBundle bundle = source.Open(Bundle, out Stream stream);
                    m_load = Task.FromResult((bundle, stream));
                }
                catch (Exception e)
                {
                    m_load = Task.FromException<(AssetBundle, Stream)>(e);
                }
            }
            load = m_load;
        }
        return load.GetAwaiter().GetResult().Bundle;
    }

    /// <summary>Closes the bundle's stream, now or when a load still running ends.</summary>
    public void Unload()
    {
        Task<(AssetBundle Bundle, Stream Stream)>? load;
        lock (m_lock)
        {
            load = m_load;
            m_load = null;
        }
        load?.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                t.Result.Stream.Dispose();
            }
        }, TaskScheduler.Default);
    }
}
