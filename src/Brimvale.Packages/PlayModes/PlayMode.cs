namespace Brimvale.Packages;

/// <summary>Where a package's files come from.</summary>
public enum PlayMode
{
    /// <summary>A build made on the spot from the content folder, read without scrambling.</summary>
    EditorSimulateMode = 0,

    /// <summary>The built-in package only.</summary>
    OfflinePlayMode = 1,

    /// <summary>The built-in package plus files downloaded from a server into the persistent cache.</summary>
    HostPlayMode = 2,

    /// <summary>Like host mode, but nothing is kept between runs: downloads go to a temporary folder.</summary>
    WebPlayMode = 3,
}
