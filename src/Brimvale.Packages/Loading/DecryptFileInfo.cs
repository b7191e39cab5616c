namespace Brimvale.Packages;

/// <summary>What a decryption service is told about a bundle file it is asked to open.</summary>
public readonly record struct DecryptFileInfo(string BundleName, string FileLoadPath, uint FileLoadCRC);
