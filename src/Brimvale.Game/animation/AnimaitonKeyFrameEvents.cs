using System.Globalization;
using Brimvale.Engine;
using Brimvale.Script;

namespace Brimvale.Animations;

/// <summary>
/// Receives the clip events of the object's animation and forwards them to the scripts under the
/// object's instance id joined with the event's text. A clip with a pending end notification plays
/// again when the object is enabled again before it ended.
/// </summary>
public class AnimaitonKeyFrameEvents : MonoBehaviour
{
    public string clipName = "";
    public Engine.Animation? animation;

    public static string NotificationKey(GameObject go, string key) => go.GetInstanceID().ToString(CultureInfo.InvariantCulture) + key;

    protected override void Start() => animation = GetComponent<Engine.Animation>();

    protected override void OnEnable()
    {
        if (animation != null && clipName.Length > 0)
        {
            animation.Play(clipName);
        }
    }

    /// <summary>Clip event: tells the scripts; the end and start notifications clear the pending clip.</summary>
    public void Event2Lua(string key)
    {
        if (key is AnimationUtils.END_CALLBACK or AnimationUtils.START_CALLBACK)
        {
            clipName = "";
        }
        XLuaManager.Instance.DispathcLuaEvent(NotificationKey(gameObject, key), gameObject);
    }

    /// <summary>Clip event that only marks a position to start from.</summary>
    public void StartPlay(string name)
    {
    }

    /// <summary>Remembers the clip with a pending notification, once the animation is known.</summary>
    public void Play(string name)
    {
        if (animation != null)
        {
            clipName = name;
        }
    }
}
