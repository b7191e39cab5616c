using Brimvale.Fuzz.Tests.Harness;
using Brimvale.Fuzz.Tests.Targets;

namespace Brimvale.Fuzz.Tests;

/// <summary>Every input a fuzz run failed on, kept under Findings/, read again: each must now fail only in a documented way.</summary>
public sealed class FindingTests
{
    /// <summary>Kept inputs of faults whose fix is not in yet, with the fault they show.</summary>
    private static readonly Dictionary<string, string> s_open = new(StringComparer.Ordinal)
    {
        ["gzip/ecc834df71c1d18f.bin"] = "46 KB of gzip that inflate to more than 64 MB, all kept in memory (a gzip bomb: being fixed on harden-readers)",
        ["lzma/87e9dd1cc7bded85.bin"] = "18 bytes whose header claims a huge output: the decoder runs for seconds (being fixed on harden-readers)",
        ["ogg/22a3ea308ec403fb.bin"] = "a damaged Ogg Vorbis stream keeps the decoder busy past 2 s (new; the Ogg reader belongs to the audio work)",
        ["scenario/3311384d59914ada.bin"] = "a lone surrogate escape in a scenario string throws InvalidOperationException (being fixed on harden-readers)",
        ["scenario/6ae3ba70f2583335.bin"] = "a product named twice in \"purchases\" throws ArgumentException (duplicate key) instead of naming the field",
        ["wav/d6b9817b06190177.bin"] = "a WAVE header with a negative sample rate throws ArgumentOutOfRangeException (being fixed on harden-readers)",
        ["wav/e1f94354b5bd97d9.bin"] = "a WAVE data chunk that does not divide into the channels throws ArgumentException (being fixed on harden-readers)",
        ["png/39f138b244ed195d.bin"] = "a damaged deflate stream in IDAT escapes as ZLibException, not InvalidDataException (the PNG reader is being changed on harden-readers)",
        ["lzma/e08181631f516b33.bin"] = "19 bytes whose header claims a huge output: the decoder allocates gigabytes and runs for seconds (being fixed on harden-readers)",
        ["wav/625c0cf50875f3d3.bin"] = "a WAVE header with a negative sample rate throws ArgumentOutOfRangeException (being fixed on harden-readers)",
        ["wav/c5c16c7dc351e628.bin"] = "a WAVE data chunk that does not divide into the channels throws ArgumentException (being fixed on harden-readers)",
        ["scenario/1d7266ae026ab1f7.bin"] = "a lone surrogate escape in a scenario string throws InvalidOperationException (being fixed on harden-readers)",
        ["scenario/20a0e7b23b46af7b.bin"] = "a lone surrogate escape in a scenario string throws InvalidOperationException (being fixed on harden-readers)",
        ["scenario/e87e2cedefbc3f46.bin"] = "a product named twice in \"purchases\" throws ArgumentException (duplicate key) instead of naming the field",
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
