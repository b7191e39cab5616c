namespace Brimvale.Packages;

/// <summary>An expected failure of a package operation; its message is the operation's error text.</summary>
public sealed class PackageException(string message, Exception? inner = null) : Exception(message, inner);
