namespace Brimvale.Fuzz.Tests.Harness;

/// <summary>
/// A reader of outside data under fuzzing: the samples its mutations start from, how one input is
/// fed to it, and the exceptions it documents for bad input (anything else is a fault).
/// </summary>
public sealed record FuzzTarget(string Name, Func<IReadOnlyList<byte[]>> Samples, Action<byte[]> Read, params Type[] Documented)
{
    /// <summary>Well-formed inputs of the reader's own shape, so that mutations reach past the first token (none: samples only).</summary>
    public Func<Random, byte[]>? Generate { get; init; }

    /// <summary>Mends what a mutation broke that the reader checks first (a checksum), so that half of the mutations reach what lies behind it.</summary>
    public Func<byte[], byte[]>? Repair { get; init; }

    /// <summary>Bytes one input may allocate per byte of its size, beyond a fixed allowance (a decompressor's output may be that much larger by design).</summary>
    public long AllocationPerInputByte { get; init; } = 256;

    public bool IsDocumented(Exception e) => Documented.Any(type => type.IsInstanceOfType(e));
}
