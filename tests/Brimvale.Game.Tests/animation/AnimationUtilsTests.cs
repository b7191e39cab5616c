/*
 * Tests how clips are played, held and reset by name or from a named key frame, some through a Lua
 * script host and some by direct calls. Panel builds the object and clip that most tests share in
 * shape, and frames are advanced by hand, so positions follow from elapsed time. The helpers under
 * test write their callback events into the clip itself, which is why many tests inspect
 * clip.events as well as the pose. Two last tests cover the panel transfer and the spinner
 * components.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Animations;
using Brimvale.Engine;
using Brimvale.Game.Tests.Script;

namespace Brimvale.Game.Tests.Animation;

public sealed class AnimationUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test gets its own engine scope,
    /// and Dispose ends it.
    /// </summary>
    private readonly EngineTestScope m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>An object "panel" whose clip "slide" moves it from x 0 to 100 in one second, with a key frame "half" at 0.5.</summary>
    private static (Engine.Animation Anim, AnimationClip Clip) Panel(bool withStartPlay = true)
    {
        var clip = new AnimationClip { name = "slide" };
        // The empty path aims the curve at the animated object itself. It is linear, so x reads as
        // progress: 50 at the key frame "half".
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 100));
        if (withStartPlay)
        {
            // A key frame is an event with this function name, and its string parameter is the
            // name that callers look up.
            clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = AnimationUtils.START_PLAY, stringParameter = "half" });
        }
        var go = new GameObject("panel");
        var anim = go.AddComponent<Engine.Animation>();
        anim.AddClip(clip, "slide");
        anim.clip = clip;
        return (anim, clip);
    }

    /// <summary>
    /// Callback keys begin with this number, written in the invariant culture so the comparison
    /// does not depend on the machine's settings.
    /// </summary>
    private static string Id(Engine.Animation anim) => anim.gameObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Scripts_hear_the_end_of_a_clip_played_from_a_key_frame_once()
    {
        using ScriptHost host = ScriptHost.Start(engine: m_engine);
        (Engine.Animation anim, AnimationClip clip) = Panel();
        m_engine.RunFrames(1, 1f / 60f);
        host.Run("""
            local anim = CS.Brimvale.Engine.GameObject.Find('panel'):GetComponent('Animation')
            key = CS.Brimvale.Animations.AnimationUtils.GotoAndPlay(anim, 'slide', 'half', true)
            """);
        Assert.Equal(Id(anim) + "_anim_end_callback", host.Eval("key"));
        // The end callback was added as the last event, at the clip's full length of one second.
        Assert.Equal(1f, clip.events[^1].time);
        host.RunFrames(2);
        // At 100 units a second the upper bound allows 0.05 seconds of movement past the key
        // frame; a start from 0 would fall far below 50.
        Assert.InRange(anim.transform.localPosition.X, 50f, 55f); // started at the key frame
        host.RunFrames(60);
        // The message is the returned key, then the object that played. Comparing the whole list
        // also proves that the callback came once.
        Assert.Equal([Id(anim) + "_anim_end_callback|panel (GameObject): " + Id(anim)], host.Received);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Goto_and_stop_holds_the_key_frame_and_its_callback_sits_at_the_start()
    {
        (Engine.Animation anim, AnimationClip clip) = Panel();
        string? key = AnimationUtils.GotoAndStop(anim, "slide", "half", true);
        m_engine.RunFrames(30, 1f / 60f);
        Assert.Equal(Id(anim) + "_anim_start_callback", key);
        // Thirty frames have passed, yet x is still the 50 of time 0.5, so the clip is held and
        // not playing on.
        Assert.Equal(50f, anim.transform.localPosition.X, 3);
        AnimationEvent added = clip.events.Single(e => e.functionName == AnimationUtils.EVENT_TO_LUA);
        // The event in the clip stores just the suffix; the object's id is put in front in the key
        // that the caller gets.
        Assert.Equal((0f, "_anim_start_callback"), (added.time, added.stringParameter));
    }

    [Fact]
    public void A_key_frame_no_start_play_carries_starts_from_0()
    {
        (Engine.Animation anim, _) = Panel();
        // The empty clip name falls back to the component's default clip, "slide", as the asserts
        // below show.
        AnimationUtils.GotoAndPlay(anim, "", "ghost", false);
        Assert.Equal(0f, anim["slide"]!.time);
        Assert.True(anim.IsPlaying("slide"));
    }

    [Fact]
    public void Playing_without_notification_strips_a_clip_that_carries_a_callback_of_every_event()
    {
        (Engine.Animation anim, AnimationClip clip) = Panel(withStartPlay: false);
        AnimationUtils.GotoAndPlay(anim, "slide", null, true);
        // The clip began with no events, so this single one is the end callback that GotoAndPlay
        // added.
        Assert.Single(clip.events);
        AnimationUtils.Play(anim, "slide", false, 1f, null);
        Assert.Empty(clip.events);
    }

    [Fact]
    public void Each_call_adds_another_callback_when_the_key_frame_comes_first()
    {
        (Engine.Animation anim, AnimationClip clip) = Panel();
        AnimationUtils.GotoAndPlay(anim, "slide", "half", true);
        AnimationUtils.GotoAndPlay(anim, "slide", "half", true);
        // The filter leaves out the START_PLAY event from Panel. Two remain because the second
        // call did not remove the callback of the first.
        Assert.Equal(2, clip.events.Count(e => e.functionName == AnimationUtils.EVENT_TO_LUA));
    }

    [Fact]
    public void A_clip_with_a_pending_end_plays_again_when_re_enabled_until_the_end_was_told()
    {
        using ScriptHost host = ScriptHost.Start(engine: m_engine);
        (Engine.Animation anim, _) = Panel(withStartPlay: false);
        anim.gameObject.AddComponent<AnimaitonKeyFrameEvents>();
        host.RunFrames(1);
        AnimationUtils.GotoAndPlay(anim, "slide", null, true);
        // The one-second clip is still under way here, so its end callback is pending when the
        // object is switched off and on.
        host.RunFrames(10);
        anim.gameObject.SetActive(false);
        anim.gameObject.SetActive(true);
        Assert.True(anim.IsPlaying("slide"));

        host.RunFrames(70);
        Assert.Single(host.Received);
        anim.gameObject.SetActive(false);
        anim.gameObject.SetActive(true);
        Assert.False(anim.IsPlaying("slide"));
        // Once the end has been told, the remembered clip name is empty, and enabling the object
        // again starts nothing.
        Assert.Equal("", anim.GetComponent<AnimaitonKeyFrameEvents>()!.clipName);
    }

    [Fact]
    public void A_missing_clip_is_logged_and_nothing_plays()
    {
        var log = new List<string>();
        void OnLog(string message, string stack, LogType type) => log.Add(message);
        Application.logMessageReceived += OnLog;
        (Engine.Animation anim, _) = Panel();
        Assert.Null(AnimationUtils.GotoAndPlay(anim, "ghost", null, true));
        AnimationUtils.Reset(anim, "ghost");
        Application.logMessageReceived -= OnLog;
        // The first line comes from GotoAndPlay and names the object; the second comes from Reset
        // and does not.
        Assert.Equal(["gameObject panel Animation ghost not exist!", "Animation ghost not exist!"], log);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Reset_poses_the_first_frame_and_stops()
    {
        (Engine.Animation anim, _) = Panel();
        // Moves x to 50 first, so that the 0 below can come only from Reset, which poses the
        // object without another frame.
        AnimationUtils.GotoAndStop(anim, "slide", "half", false);
        m_engine.RunFrames(1, 1f / 60f);
        AnimationUtils.Reset(anim, "slide");
        Assert.Equal(0f, anim.transform.localPosition.X);
        Assert.False(anim.IsPlaying("slide"));
    }

    [Fact]
    public void The_panel_transfer_adds_its_clips_and_a_canvas_group_for_the_fading_one()
    {
        var go = new GameObject("panel");
        var transfer = go.AddComponent<UITransfer>();
        Assert.NotNull(go.GetComponent<Engine.Animation>());
        // With no clip assigned there is nothing to open, and SetOpen reports false.
        Assert.False(transfer.SetOpen());
        transfer.openAnimation = new AnimationClip { name = "ANI_UI_OpenPanel01" };
        transfer.closeAnimation = new AnimationClip { name = "close" };
        Assert.True(transfer.SetOpen());
        Assert.True(transfer.SetClose());
        Assert.NotNull(go.GetComponent<CanvasGroup>());
        Assert.Equal(2, go.GetComponent<Engine.Animation>()!.GetClipCount());
    }

    [Fact]
    public void The_spinner_turns_100_degrees_a_second()
    {
        var go = new GameObject("spinner");
        go.transform.eulerAngles = new Vector3(10, 0, 0);
        go.AddComponent<Rotate>();
        m_engine.RunFrames(30, 0.01f);
        // Thirty frames of 0.01 seconds make 0.3 seconds, hence 30 degrees on Y. X keeps the 10
        // degrees set before the component was added.
        Assert.Equal(30f, go.GetComponent<Rotate>()!.angle.Y, 2);
        Assert.Equal(10f, go.GetComponent<Rotate>()!.angle.X, 2);
    }
}
