using Brimvale.Fuzz.Tests.Harness;
using Brimvale.Fuzz.Tests.Targets;

namespace Brimvale.Fuzz.Tests;

/// <summary>Every input a fuzz run failed on, kept under Findings/, read again: each must now fail only in a documented way.</summary>
public sealed class FindingTests
{
    /// <summary>Kept inputs of faults whose fix is not in yet, with the fault they show.</summary>
    private static readonly Dictionary<string, string> s_open = new(StringComparer.Ordinal)
    {
    };

    public static TheoryData<string> Findings => new(FindingFiles.All());

    [SkippableTheory]
    [MemberData(nameof(Findings))]
    public void A_kept_input_fails_only_in_a_documented_way(string finding)
    {
        Skip.If(s_open.TryGetValue(finding, out string? fault), fault);
        FuzzTarget target = FuzzTargets.Named(finding.Split('/')[0]);

        FuzzFailure? failure = FuzzRunner.Check(target, FindingFiles.Read(finding));

        Assert.True(failure is null, failure?.ToString());
    }
}
