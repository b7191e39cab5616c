namespace Brimvale.Benchmarks.SideBySide;

/// <summary>Dispatcher-style events through the script bridge against the bare KeraLua call, inside this process.</summary>
internal sealed class ScriptCallPairs : IPairSuite
{
    private const int BATCHES = 200;

    private readonly LuaDispatchBenchmarks m_calls = new();

    public ScriptCallPairs() => m_calls.Setup();

    public IEnumerable<Pair> Pairs()
    {
        // Throughput of at least 0.9 of the bare call is a time ratio of at most 1 / 0.9.
        yield return new Pair("script event, 200,000 dispatcher calls",
            () => TimedProcess.InProcess(() => Repeat(m_calls.Bridge)),
            () => TimedProcess.InProcess(() => Repeat(m_calls.BareKeraLua)),
            1 / 0.9);
    }

    public void Dispose() => m_calls.Cleanup();

    private static void Repeat(Action batch)
    {
        for (int i = 0; i < BATCHES; i++)
        {
            batch();
        }
    }
}
