namespace Brimvale.DevServer.DataServer;

/// <summary>Where the data server keeps uploaded records and what its version endpoints answer.</summary>
public sealed class DataServerOptions
{
    /// <summary>The folder uploaded records are stored in, one file per record name. Created when missing.</summary>
    public required string RecordFolder { get; init; }

    /// <summary>A JSON object file whose keys "/check_update" adds to its answer (e.g. the development "Config.txt"); null for none.</summary>
    public string? CheckUpdateRecordPath { get; init; }

    /// <summary>A JSON object file whose keys "/releases" adds to its answer (e.g. the release "Config.txt"); null for none.</summary>
    public string? ReleasesRecordPath { get; init; }
}
