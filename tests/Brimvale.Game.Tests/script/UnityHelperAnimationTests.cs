/*
 * Checks animation helpers called from Lua against one small rig, Rig/Arm/Hand, built in the
 * constructor. The clip moves Hand evenly, so its local x is five times the sampled time in
 * seconds, and a test can read the pose back as a number. The rig, clip and animation are set as
 * Lua globals, which the evaluated expressions name directly.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Script;

/// <summary>Clip lookup, state times and frame sampling, called from Lua.</summary>
public sealed class UnityHelperAnimationTests : IDisposable
{
    /// <summary>
    /// H is a global, not a local, so expressions evaluated later can still see it.
    /// </summary>
    private const string PRELUDE = "H = CS.Brimvale.Script.UnityHelper\n";
    private readonly ScriptHost m_host = ScriptHost.Start(PRELUDE);
    private readonly Engine.Animation m_anim;
    private readonly AnimationClip m_clip;

    // A two-second clip that moves the child "Arm/Hand" from x 0 to x 10.
    public UnityHelperAnimationTests()
    {
        m_clip = new AnimationClip { name = "wave", wrapMode = WrapMode.Once };
        m_clip.SetCurve("Arm/Hand", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 2, 10));
        var rig = new GameObject("Rig");
        var arm = new GameObject("Arm");
        arm.transform.SetParent(rig.transform, false);
        new GameObject("Hand").transform.SetParent(arm.transform, false);
        m_anim = rig.AddComponent<Engine.Animation>();
        // Without this the clip could start by itself, and the state time read before Play would
        // not be sure to be 0.
        m_anim.playAutomatically = false;
        m_anim.AddClip(m_clip, "wave");
        m_host.Lua.SetGlobal("anim", m_anim);
        m_host.Lua.SetGlobal("rig", rig);
        m_host.Lua.SetGlobal("clip", m_clip);
    }

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void The_clip_and_its_state_times_are_read_by_name()
    {
        Assert.Same(m_clip, m_host.Eval("H.GetAnimationClip(anim, 'wave')"));
        Assert.Null(m_host.Eval("H.GetAnimationClip(anim, 'jump')"));
        Assert.Equal(2.0, (double)m_host.Eval("H.GetAnimationStateLength(anim, 'wave')")!, 3);
        // An unknown state name gives 0, not an error, so a script cannot tell it from a state of
        // zero length.
        Assert.Equal(0.0, (double)m_host.Eval("H.GetAnimationStateLength(anim, 'jump')")!);
        Assert.Equal(0.0, (double)m_host.Eval("H.GetAnimationStateCurrentTime(anim, 'wave')")!);

        m_anim.Play("wave");
        // Five frames of 0.1 s bring the state to 0.5 s; Stop then rewinds it to 0.
        m_host.RunFrames(5, 0.1f);
        Assert.Equal(0.5, (double)m_host.Eval("H.GetAnimationStateCurrentTime(anim, 'wave')")!, 3);
        m_anim.Stop();
        Assert.Equal(0.0, (double)m_host.Eval("H.GetAnimationStateCurrentTime(anim, 'wave')")!);
    }

    /// <summary>
    /// The ratio is clamped to 0..1 and multiplied by the two-second length: 0.25 samples at 0.5 s,
    /// so x is 2.5, while 1.7 counts as 1 and gives 10. A nil or empty child name returns the
    /// target itself. 'Hand' is not a direct child of Rig, so nothing is returned, yet the pose is
    /// still applied and x is 5.
    /// </summary>
    [Theory]
    [InlineData("0.25", "'Arm'", "Arm", 2.5f)]
    [InlineData("0.5", "nil", "Rig", 5f)]
    [InlineData("1.7", "''", "Rig", 10f)]
    [InlineData("-1", "nil", "Rig", 0f)]
    [InlineData("0.5", "'Hand'", null, 5f)]
    public void A_sampled_frame_poses_the_target_at_the_clamped_ratio_and_gives_the_asked_transform(string ratio, string child, string? expected, float handX)
    {
        var found = (Transform?)m_host.Eval($"H.GetAnimationFrameTrans(rig, {child}, {ratio}, clip)");
        Assert.Equal(expected, found?.name);
        Assert.Equal(handX, m_anim.transform.Find("Arm/Hand")!.localPosition.X, 3);
    }

    [Theory]
    [InlineData("H.GetAnimationFrameTrans(rig, nil, 0.5, nil)")]
    [InlineData("H.GetAnimationFrameTrans(nil, nil, 0.5, clip)")]
    public void Sampling_without_a_clip_or_target_logs_the_error_and_gives_none(string call)
    {
        Assert.Null(m_host.Eval(call));
        Assert.Contains((LogType.Error, "请指定 AnimationClip 和目标对象"), m_host.Log);
    }
}
