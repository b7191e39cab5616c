using System.Globalization;
using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Animations;

/// <summary>
/// Plays clips of a legacy clip animation for the scripts: from a named key frame ("StartPlay"
/// events), held there or played on, with a notification to the scripts at the clip's end (or its
/// start when it plays backwards), sent by <see cref="AnimaitonKeyFrameEvents"/>.
/// </summary>
public sealed class AnimationUtils : Singleton<AnimationUtils>
{
    public const string END_CALLBACK = "_anim_end_callback";
    public const string START_CALLBACK = "_anim_start_callback";
    public const string EVENT_TO_LUA = "Event2Lua";
    public const string START_PLAY = "StartPlay";

    /// <summary>
    /// Plays <paramref name="name"/> (empty: the default clip) at <paramref name="speed"/> from the
    /// key frame <paramref name="keyFrameName"/>. With <paramref name="cmd"/> the notification key is
    /// returned (and a callback event added to the clip when it has none); without it, a clip that
    /// carries a callback event loses all its events.
    /// </summary>
    public static string? Play(Engine.Animation anim, string? name, bool cmd, float speed, string? keyFrameName)
    {
        if (string.IsNullOrEmpty(name))
        {
            name = anim.clip?.name ?? "";
        }
        AnimationState? state = anim[name];
        if (state is null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "gameObject {0} Animation {1} not exist!", anim.gameObject.name, name));
            return null;
        }
        string callback = speed > 0f ? END_CALLBACK : START_CALLBACK;
        AnimationClip clip = state.clip;
        float startTime = 0f;
        bool known = false;
        foreach (AnimationEvent e in clip.events)
        {
            if (e.functionName == START_PLAY && e.stringParameter == keyFrameName)
            {
                startTime = e.time;
                break;
            }
            if (e.functionName == EVENT_TO_LUA && e.stringParameter.Contains(callback, StringComparison.Ordinal))
            {
                known = true;
                break;
            }
        }
        state.speed = speed;
        state.time = startTime;
        anim.Play(name);
        if (!cmd)
        {
            if (known)
            {
                clip.events = [];
            }
            return null;
        }
        AnimaitonKeyFrameEvents events = anim.GetComponent<AnimaitonKeyFrameEvents>() ?? anim.gameObject.AddComponent<AnimaitonKeyFrameEvents>();
        events.Play(name);
        string key = AnimaitonKeyFrameEvents.NotificationKey(anim.gameObject, callback);
        if (!known)
        {
            clip.AddEvent(new AnimationEvent { functionName = EVENT_TO_LUA, stringParameter = callback, time = speed > 0f ? clip.length : 0f });
        }
        return key;
    }

    public static string? GotoAndPlay(Engine.Animation anim, string? name, string? keyFrameName, bool cb) => Play(anim, name, cb, 1f, keyFrameName);

    public static string? GotoAndStop(Engine.Animation anim, string? name, string? keyFrameName, bool cb) => Play(anim, name, cb, 0f, keyFrameName);

    /// <summary>Rewinds the clip, poses its first frame at once and stops it.</summary>
    public static void Reset(Engine.Animation anim, string name)
    {
        AnimationState? state = anim[name];
        if (state is null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "Animation {0} not exist!", name));
            return;
        }
        state.time = 0f;
        state.clip.SampleAnimation(anim.gameObject, 0f);
        state.enabled = false;
    }
}
