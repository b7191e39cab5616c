using Brimvale.Engine;

namespace Brimvale.Animations;

/// <summary>Gives a panel its open and close clips at run time; the fading open clip gets a canvas group to fade.</summary>
[RequireComponent(typeof(Engine.Animation))]
public sealed class UITransfer : AnimaitonKeyFrameEvents
{
    private const string FADING_OPEN_CLIP = "ANI_UI_OpenPanel01";

    public AnimationClip? openAnimation;
    public AnimationClip? closeAnimation;

    public bool SetOpen() => AddClip(openAnimation);

    public bool SetClose() => AddClip(closeAnimation);

    private bool AddClip(AnimationClip? clip)
    {
        if (clip == null || GetComponent<Engine.Animation>() is not { } anim)
        {
            return false;
        }
        anim.AddClip(clip, clip.name);
        if (clip.name == FADING_OPEN_CLIP && GetComponent<CanvasGroup>() == null)
        {
            gameObject.AddComponent<CanvasGroup>();
        }
        return true;
    }
}
