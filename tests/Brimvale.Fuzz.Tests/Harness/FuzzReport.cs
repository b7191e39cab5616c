namespace Brimvale.Fuzz.Tests.Harness;

/// <summary>How many inputs a run fed its target, and the distinct failures it found (the smallest input of each).</summary>
public sealed class FuzzReport(string target)
{
    private readonly Dictionary<string, FuzzFailure> m_failures = [];

    public string Target { get; } = target;

    public long Inputs { get; set; }

    public IReadOnlyCollection<FuzzFailure> Failures => m_failures.Values;

    public void Add(FuzzFailure failure)
    {
        if (!m_failures.TryGetValue(failure.Kind, out FuzzFailure? known) || failure.Input.Length < known.Input.Length)
        {
            m_failures[failure.Kind] = failure;
        }
    }

    public override string ToString() =>
        $"{Target}: {Inputs} inputs, {m_failures.Count} distinct failures" + string.Concat(Failures.Select(f => "\n  " + f));
}
