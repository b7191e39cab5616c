namespace Brimvale.Benchmarks.SideBySide;

/// <summary>A set of pairs sharing one setup (files, a server), torn down when disposed.</summary>
internal interface IPairSuite : IDisposable
{
    IEnumerable<Pair> Pairs();
}
