/*
 * Checks that an Animator plays its states over simulated frames, jumps to a state on Play, and
 * stores parameters by name. The first state added starts without a call to Play.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void States_loop_their_clips_and_parameters_keep_their_values()
    {
        var go = new GameObject("npc");
        var animator = go.AddComponent<Animator>();
        var bob = new AnimationClip { name = "bob" };
        bob.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 10));
        var rest = new AnimationClip { name = "rest" };
        rest.SetCurve("", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, -1, 1, -1));
        animator.AddState("bob", bob);
        animator.AddState("rest", rest);

        // The clip rises from 0 to 10 in one second, so half way through the second round y is 5.
        m_engine.RunFrames(15, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("bob"));
        Assert.Equal(5f, go.transform.localPosition.Y, 2); // 1.5 s into a one-second loop
        // Play takes effect at once: the pose and the normalized time are read without running
        // another frame.
        animator.Play("rest", 0, 0.5f);
        Assert.Equal(-1f, go.transform.localPosition.Y);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        animator.SetBool("happy", true);
        animator.SetFloat("speed", 2.5f);
        animator.SetTrigger("wave");
        // A trigger that was reset reads as false, and a parameter that was never set reads as 0.
        animator.ResetTrigger("wave");
        Assert.True(animator.GetBool("happy"));
        Assert.Equal(2.5f, animator.GetFloat("speed"));
        Assert.False(animator.GetBool("wave"));
        Assert.Equal(0, animator.GetInteger("missing"));
    }
}
