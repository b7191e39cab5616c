using Brimvale.Engine;

namespace Brimvale.Script;

public static partial class UnityHelper
{
    /// <summary>The clip of the state of that name, or none.</summary>
    public static AnimationClip? GetAnimationClip(Animation animation, string clipName)
    {
        ArgumentNullException.ThrowIfNull(animation);
        return animation[clipName]?.clip;
    }

    /// <summary>The state's time while it plays, else 0.</summary>
    public static float GetAnimationStateCurrentTime(Animation anim, string animName)
    {
        ArgumentNullException.ThrowIfNull(anim);
        return anim.IsPlaying(animName) ? anim[animName]!.time : 0f;
    }

    /// <summary>The state's length; 0 when the animation has no state of that name.</summary>
    public static float GetAnimationStateLength(Animation anim, string animName)
    {
        ArgumentNullException.ThrowIfNull(anim);
        return anim[animName]?.length ?? 0f;
    }

    /// <summary>
    /// Poses <paramref name="targetGo"/> as <paramref name="clip"/> has it at <paramref name="ratio"/>
    /// (clamped to 0..1) of its length, and gives the object's transform, or that of the child at
    /// <paramref name="childName"/> directly under it (none if absent).
    /// </summary>
    public static Transform? GetAnimationFrameTrans(GameObject? targetGo, string? childName, float ratio, AnimationClip? clip)
    {
        if (clip is null || !clip || targetGo is null || !targetGo)
        {
            Debug.LogError("请指定 AnimationClip 和目标对象");
            return null;
        }
        clip.SampleAnimation(targetGo, Math.Clamp(ratio, 0f, 1f) * clip.length);
        return string.IsNullOrEmpty(childName) ? targetGo.transform : targetGo.transform.Find(childName);
    }
}
