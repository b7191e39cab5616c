/*
 * Checks the generated contract listing against the section of docs/scripting.md between two
 * markers, and against sample lines. Both tests call ScriptContractListing.Markdown, so the guide
 * fails as soon as the contract changes without it.
 */
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

public class ScriptContractListingTests
{

    [Fact]
    public void The_scripting_guide_lists_what_scripts_can_reach_as_the_host_has_it_now()
    {
        string guide = File.ReadAllText(Path.Combine(Repository.Root, "docs", "scripting.md")).ReplaceLineEndings("\n");
        int begin = guide.IndexOf(ScriptContractListing.BEGIN_MARKER, StringComparison.Ordinal);
        int end = guide.IndexOf(ScriptContractListing.END_MARKER, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing marker, which would break the slice below.
        Assert.True(begin >= 0 && end > begin, "docs/scripting.md has lost its generated section's markers.");

        // The slice keeps both markers, as the generated text contains them, and adds the newline
        // that text ends with.
        string section = guide[begin..(end + ScriptContractListing.END_MARKER.Length)] + "\n";

        Assert.True(section == ScriptContractListing.Markdown().ReplaceLineEndings("\n"),
            "docs/scripting.md lists another contract than the host has: replace its section from the begin marker to the end marker " +
            "with the output of `scripts/run.sh --list-contract`.");
    }

    [Fact]
    public void The_listing_names_the_script_facing_services_with_their_members()
    {
        string listing = ScriptContractListing.Markdown();

        // The newline in the expected text proves that nothing follows the constructor on that
        // line.
        Assert.Contains("- `HTTPManager`: new ()\n", listing.ReplaceLineEndings("\n"));
        Assert.Contains("  - *static* `HEADERS`: any (read only)", listing);
        Assert.Contains("`SetDispathcLuaEventFunc(action: function)`", listing);
        Assert.Contains("- `CS.Brimvale.Engine.CanvasGroup`: `alpha`, `blocksRaycasts`", listing);
        Assert.Contains("- `TimeHelper.TimeType`: Millisecond = 0, Second = 1", listing);
        Assert.Contains("- `Action<Single>`", listing);
    }
}
