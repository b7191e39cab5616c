using Brimvale.Fuzz.Tests.Harness;
using Brimvale.Fuzz.Tests.Targets;

namespace Brimvale.Fuzz.Tests;

/// <summary>Every input a fuzz run failed on, kept under Findings/, read again: each must now fail only in a documented way.</summary>
public sealed class FindingTests
{
    /// <summary>Kept inputs of faults whose fix is not in yet, with the fault they show.</summary>
    private static readonly Dictionary<string, string> s_open = new(StringComparer.Ordinal)
    {
        ["ogg/22a3ea308ec403fb.bin"] = "a damaged Ogg Vorbis stream keeps reading for over a minute (reading it to its end does not end; the Ogg reader belongs to the audio work)",
        ["scenario/3311384d59914ada.bin"] = "a scenario file that is one text with a lone surrogate escape throws InvalidOperationException while the error message is built",
        ["scenario/e2abb8b90faadf0e.bin"] = "a scenario file that is one text with a lone surrogate escape throws InvalidOperationException while the error message is built",
        ["scenario/10b0549765b76b72.bin"] = "a scenario file that is one text with lone surrogate escapes throws InvalidOperationException while the error message is built",
        ["lzma/fe0f851834e53064.bin"] = "an LZMA stream cut inside the range coder's first bytes throws EndOfStreamException, not InvalidDataException",
        ["lzma/7c1fa0abb3c5af5f.bin"] = "an LZMA stream cut inside the range coder's first bytes throws EndOfStreamException, not InvalidDataException",
        ["lzma/f3feed488b5decc1.bin"] = "an LZMA stream cut inside the range coder's first bytes throws EndOfStreamException, not InvalidDataException",
        ["png/39f138b244ed195d.bin"] = "a damaged deflate stream in IDAT escapes as ZLibException, not InvalidDataException (the PNG reader's inflate does not turn it into InvalidDataException)",
        ["png/3aebe5a7d693b7fe.bin"] = "a damaged deflate stream in IDAT escapes as ZLibException, not InvalidDataException (the PNG reader's inflate does not turn it into InvalidDataException)",
        ["scenario/1d7266ae026ab1f7.bin"] = "a scenario file that is one text with lone surrogate escapes throws InvalidOperationException while the error message is built",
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
