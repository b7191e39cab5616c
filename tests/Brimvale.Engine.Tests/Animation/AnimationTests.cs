/*
 * Plays animation clips over simulated frames and checks the pose they write, the events they fire
 * and whether they are still playing. Rig builds an object with one clip and a Listener that
 * records the events; a test then sets speed and time on the clip's state, calls Play and advances
 * with RunFrames. SampleAnimation is checked separately, as it poses a tree without playing. The
 * engine state is static, so each test holds its own EngineTestScope until Dispose.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();

    public void Dispose() => m_engine.Dispose();

    private sealed class Listener : MonoBehaviour
    {
        public readonly List<string> heard = [];

        public void Mark(string text) => heard.Add(text);

        public void Tick() => heard.Add("tick");
    }

    /// <summary>
    /// The curve takes localScale.y from 1 to 3 in one second, so the scale at time t is 1 + 2t.
    /// Automatic play is off, so nothing moves before a test calls Play. Animation is written with
    /// its namespace because the plain name would mean the enclosing test namespace.
    /// </summary>
    private static (Engine.Animation Anim, Listener Listener, AnimationClip Clip) Rig(WrapMode mode)
    {
        var clip = new AnimationClip { name = "clip", wrapMode = mode };
        clip.SetCurve("", typeof(Transform), "localScale.y", AnimationCurve.Linear(0, 1, 1, 3));
        clip.AddEvent(new AnimationEvent { time = 0f, functionName = "Mark", stringParameter = "start" });
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Mark", stringParameter = "middle" });
        clip.AddEvent(new AnimationEvent { time = 1f, functionName = "Mark", stringParameter = "end" });
        var go = new GameObject("rig");
        var anim = go.AddComponent<Engine.Animation>();
        anim.playAutomatically = false;
        anim.AddClip(clip, "clip");
        return (anim, go.AddComponent<Listener>(), clip);
    }

    [Theory]
    [InlineData(WrapMode.Once, 1f, 0f, "start,middle,end", false, 3f)]     // ends posed at the end, rewound and stopped
    [InlineData(WrapMode.Once, -1f, 1f, "end,middle,start", false, 1f)]    // backwards from the end to the start
    [InlineData(WrapMode.ClampForever, 1f, 0f, "start,middle,end", true, 3f)]
    [InlineData(WrapMode.Loop, 1f, 0f, "start,middle,end,start,middle", true, 2f)]       // 1.5 s: half way through the second round
    public void Clips_pose_and_fire_their_events_in_the_direction_they_play(WrapMode mode, float speed, float from, string events, bool playing, float scaleY)
    {
        (Engine.Animation anim, Listener listener, _) = Rig(mode);
        anim["clip"]!.speed = speed;
        // Play keeps this time; the backwards case depends on it to start at 1 s with speed -1.
        anim["clip"]!.time = from;
        anim.Play("clip");
        // Twelve frames make 1.2 s, enough to pass the end of the one-second clip in either
        // direction.
        m_engine.RunFrames(mode == WrapMode.Loop ? 15 : 12, 0.1f);
        Assert.Equal(events, string.Join(",", listener.heard));
        Assert.Equal(playing, anim.isPlaying);
        Assert.Equal(scaleY, anim.transform.localScale.Y, 3);
    }

    [Fact]
    public void Speed_0_holds_the_pose_and_fires_nothing()
    {
        (Engine.Animation anim, Listener listener, _) = Rig(WrapMode.Once);
        anim["clip"]!.speed = 0f;
        // This is exactly the time of the "middle" event, which still must not fire. The pose is
        // applied all the same: 1 + 2 * 0.5 = 2.
        anim["clip"]!.time = 0.5f;
        anim.Play("clip");
        m_engine.RunFrames(10, 0.1f);
        Assert.Empty(listener.heard);
        Assert.Equal(2f, anim.transform.localScale.Y, 3);
        Assert.True(anim.isPlaying);
    }

    [Fact]
    public void Colour_and_alpha_curves_reach_graphics_and_canvas_groups_on_children()
    {
        var root = new GameObject("root");
        var child = new GameObject("Icon", typeof(RectTransform), typeof(Image), typeof(CanvasGroup));
        child.transform.SetParent(root.transform, false);
        var clip = new AnimationClip { name = "fade" };
        // The curve names the base type Graphic and has to find the Image on the child.
        clip.SetCurve("Icon", typeof(Graphic), "color.g", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("Icon", typeof(CanvasGroup), "alpha", AnimationCurve.Linear(0, 0, 1, 1));
        // No child is called Ghost, so this curve has no target; sampling must pass over it and
        // still apply the others.
        clip.SetCurve("Ghost", typeof(CanvasGroup), "alpha", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SampleAnimation(root, 0.25f);
        Assert.Equal(0.75f, child.GetComponent<Image>()!.color.g, 3);
        Assert.Equal(0.25f, child.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    [Fact]
    public void Playing_one_clip_stops_the_others_and_events_without_receiver_are_logged()
    {
        (Engine.Animation anim, _, AnimationClip clip) = Rig(WrapMode.Loop);
        // The clip has no curve that could give it a length, so the length is set directly.
        var other = new AnimationClip { name = "other", length = 1f };
        other.AddEvent(new AnimationEvent { time = 0.05f, functionName = "Nobody" });
        anim.AddClip(other, "other");
        var log = new List<string>();
        void OnLog(string message, string stack, LogType type) => log.Add(message);
        Application.logMessageReceived += OnLog;
        anim.Play("clip");
        anim.Play("other");
        // One frame of 0.1 s is enough to pass the event at 0.05 s.
        m_engine.RunFrames(1, 0.1f);
        Application.logMessageReceived -= OnLog;
        Assert.False(anim.IsPlaying("clip"));
        Assert.Contains("The animation event 'Nobody' at 0.05 has no receiver on rig.", log);
        Assert.Equal(3, clip.events.Length);
    }
}
