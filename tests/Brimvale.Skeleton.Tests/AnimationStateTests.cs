/*
 * Checks the order of events and the timing of AnimationState, which plays entries on numbered
 * tracks and poses a skeleton. Update moves time on and Apply sets the bones. The handlers added
 * by Listened write each event as text into m_heard, which starts empty because xUnit creates a
 * new instance for each test.
 */
using Brimvale.Skeletal;
using Skel = Brimvale.Skeletal.Skeleton;

namespace Brimvale.Skeleton.Tests;

public sealed class AnimationStateTests
{
    private readonly SkeletonData m_data = Fixtures.Read();
    private readonly List<string> m_heard = [];

    private AnimationState Listened()
    {
        var state = new AnimationState(m_data);
        state.Start += e => m_heard.Add("start " + e);
        state.Complete += e => m_heard.Add("complete " + e);
        state.End += e => m_heard.Add("end " + e);
        state.Event += (e, ev) => m_heard.Add($"event {ev.data.name} {ev.stringValue}");
        return state;
    }

    [Fact]
    public void A_looping_entry_completes_every_round_and_fires_its_events_each_time()
    {
        AnimationState state = Listened();
        var skeleton = new Skel(m_data);
        state.SetAnimation(0, "wave", true);
        // Ten steps of 0.5 s make 5 s, or two and a half rounds of the 2 s "wave": two
        // completions, then only the first event of the third round.
        for (int i = 0; i < 10; i++)
        {
            state.Update(0.5f);
            state.Apply(skeleton);
        }
        Assert.Equal(
        [
            "start wave",
            "event step left", "event step right", "complete wave",
            "event step left", "event step right", "complete wave",
            "event step left",
        ], m_heard);
    }

    [Fact]
    public void A_queued_entry_follows_the_end_of_the_one_before()
    {
        AnimationState state = Listened();
        state.SetAnimation(0, "wave", false);
        state.AddAnimation(0, "idle", true, 0f);
        state.Update(1.5f);
        Assert.Equal("wave", state.GetCurrent(0)!.animation.name);
        // Time is now 2.5 s. "wave" ended at 2 s, and the 0.5 s left over passes to "idle".
        state.Update(1f);
        Assert.Equal("idle", state.GetCurrent(0)!.animation.name);
        Assert.Equal(0.5f, state.GetCurrent(0)!.trackTime, 4);
        // Without Apply the step events are not heard, but start, complete and end are.
        Assert.Equal(["start wave", "complete wave", "end wave", "start idle"], m_heard);
    }

    [Fact]
    public void Clearing_ends_entries_and_handlers_can_be_removed_all_at_once()
    {
        AnimationState state = Listened();
        state.SetAnimation(0, "idle", true);
        state.SetAnimation(1, "wave", true);
        state.ClearTracks();
        Assert.Null(state.GetCurrent(0));
        Assert.Equal(["start idle", "start wave", "end idle", "end wave"], m_heard);
        state.RemoveAllHandlers();
        state.SetAnimation(0, "idle", true);
        // Still the four from before, so the new entry's start was not heard.
        Assert.Equal(4, m_heard.Count);
    }

    [Fact]
    public void A_handler_that_removes_itself_hears_only_the_first_completion()
    {
        var state = new AnimationState(m_data);
        int heard = 0;
        // Declared before the lambda so that the lambda can name itself when it unsubscribes.
        TrackEntryDelegate? once = null;
        once = _ =>
        {
            state.Complete -= once;
            heard++;
        };
        state.Complete += once;
        state.SetAnimation(0, "wave", true);
        var skeleton = new Skel(m_data);
        for (int i = 0; i < 3; i++)
        {
            // Each step spans more than one 2 s round, so further completions follow the first.
            state.Update(5f);
            state.Apply(skeleton);
        }
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Higher_tracks_win_and_an_unknown_name_is_an_error()
    {
        var state = new AnimationState(m_data);
        var skeleton = new Skel(m_data);
        state.SetAnimation(0, "idle", true);
        state.SetAnimation(1, "B_idle", true);
        // Applied with no Update, so both tracks pose the arm at their start.
        state.Apply(skeleton);
        Assert.Equal(110f, skeleton.FindBone("arm")!.rotation, 3);
        // The name is looked up at once, so the error comes here and not at the next Update.
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "run", true));
    }
}
