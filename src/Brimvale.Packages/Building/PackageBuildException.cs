namespace Brimvale.Packages;

/// <summary>Content that cannot be packed; the message names the files and what is wrong with each.</summary>
public sealed class PackageBuildException(string message) : Exception(message);
