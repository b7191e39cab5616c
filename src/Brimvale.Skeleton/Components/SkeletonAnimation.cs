/*
 * Adds playback to SkeletonRenderer: Initialize builds the animation state once the base class has
 * a skeleton, and Update advances that state and poses the skeleton, which the inherited
 * LateUpdate then turns into meshes.
 */
using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>A skeleton renderer whose animation state plays every frame, at <see cref="timeScale"/>.</summary>
public sealed class SkeletonAnimation : SkeletonRenderer
{
    public AnimationState? AnimationState { get; private set; }

    /// <summary>The animation started on track 0 when the object wakes (empty: none).</summary>
    public string AnimationName { get; set; } = "";

    public bool loop { get; set; } = true;

    public float timeScale { get; set; } = 1f;

    public override void Initialize(bool overwrite)
    {
        base.Initialize(overwrite);
        if (skeleton is null)
        {
            // Without a skeleton there is nothing to pose, so the old state is dropped and Update
            // does nothing.
            AnimationState = null;
            return;
        }
        if (AnimationState is null || overwrite)
        {
            AnimationState = new AnimationState(skeleton.data);
        }
        // An unknown name starts nothing and reports no error.
        if (AnimationName.Length > 0 && skeleton.data.FindAnimation(AnimationName) is { } animation)
        {
            AnimationState.SetAnimation(0, animation, loop);
        }
    }

    protected override void Update()
    {
        if (skeleton is null || AnimationState is null)
        {
            return;
        }
        // Time moves first, so the pose applied below belongs to this frame.
        AnimationState.Update(Time.deltaTime * timeScale);
        AnimationState.Apply(skeleton);
    }
}
