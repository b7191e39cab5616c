using System.Globalization;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Map;
using Brimvale.Script;
using Brimvale.Tweening;
using NLua;

namespace Brimvale.Animations;

/// <summary>
/// Null tests for engine objects, the view-binding shortcut, and tweens that report their end as a
/// dispatcher event (keyed by an instance id) instead of a script function.
/// </summary>
public static class UnityObjectUtils
{
    public const string UPDATE_SUFFIX = "_update";

    private static TweenManager Tweens => TweenManager.Instance;

    public static bool IsNull(EngineObject? o) => o is null || !o;

    public static bool IsNull(Transform? t) => t is null || !t;

    /// <summary>The Lua view table of the object's binder; nothing without one.</summary>
    public static LuaTable? GetBindComp(GameObject go) => go ? go.GetComponent<LuaBinder>()?.BindView() : null;

    public static Tween DOColor(Light2D light, Color endValue, float duration) =>
        Tweens.To(() => light.color, c => light.color = c, endValue, duration).SetTarget(light);

    /// <summary>Counts the label's integer text to <paramref name="endValue"/>, showing whole numbers.</summary>
    public static Tween DONumber(Engine.UI.Text text, int endValue, float duration)
    {
        float start = int.Parse(text.text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        float value = start;
        return Tweens.To(() => value, v => value = v, endValue, duration).SetTarget(text)
            .OnUpdate(() => text.text = MathF.Floor(value).ToString(CultureInfo.InvariantCulture));
    }

    public static int DOUIMove(RectTransform transform, Vector3 endPosiotn, float duration, int ease) =>
        Reporting(Tweens.To(() => transform.position, p => transform.position = p, endPosiotn, duration), transform, transform, ease);

    public static int DOUIScale(RectTransform transform, Vector3 endPosiotn, float duration, int ease, bool update)
    {
        var tween = Tweens.To(() => transform.localScale, s => transform.localScale = s, endPosiotn, duration);
        int id = Reporting(tween, transform, transform, ease);
        if (update)
        {
            string key = id.ToString(CultureInfo.InvariantCulture) + UPDATE_SUFFIX;
            tween.OnUpdate(() => Dispatch(key));
        }
        return id;
    }

    public static int DOUILocalMove(RectTransform transform, Vector2 endPosiotn, float duration, int ease) =>
        Reporting(Tweens.To(() => transform.anchoredPosition, p => transform.anchoredPosition = p, endPosiotn, duration), transform, transform, ease);

    /// <summary>
    /// Moves the camera's focus entity to (x, y, 0) of the target; scripts hear the entity's instance id at
    /// the end. The movement limit is not applied during the move.
    /// </summary>
    public static int DOEntityMove(CameraManager camera, Vector3 endPosiotn, float duration, int ease)
    {
        GameObject entity = camera.Entity ?? throw new InvalidOperationException("DOEntityMove: the camera has no focus entity.");
        Transform target = entity.transform;
        return Reporting(Tweens.To(() => target.position, p => target.position = p, new Vector3(endPosiotn.X, endPosiotn.Y, 0f), duration), target, entity, ease);
    }

    /// <summary>
    /// Tweens the camera's offset to <paramref name="endValue"/> with out-cubic; the end event carries the key
    /// handed out in <paramref name="eventId"/>, made from the offset at the call.
    /// </summary>
    public static Tween DOEntityScale(CameraManager camera, Vector3 endValue, float duration, out int eventId)
    {
        int key = OffsetKey(camera.Offset);
        eventId = key;
        return Tweens.To(() => camera.Offset, o => camera.Offset = o, endValue, duration).SetTarget(camera)
            .SetEase(Ease.OutCubic).OnComplete(() => Dispatch(key));
    }

    /// <summary>The event key of an offset: h(x) ^ (h(y) &lt;&lt; 2) ^ (h(z) &gt;&gt; 2) over the floats' bit patterns.</summary>
    public static int OffsetKey(Vector3 offset) => FloatBits(offset.X) ^ (FloatBits(offset.Y) << 2) ^ (FloatBits(offset.Z) >> 2);

    // Both zeros give 0 and every NaN the same pattern, as equal values must give equal keys.
    private static int FloatBits(float f) => f == 0f ? 0 : float.IsNaN(f) ? 0x7F800000 : BitConverter.SingleToInt32Bits(f);

    // Stops the target's running tweens (the new one has no target yet), then reports the new one's end under the id.
    private static int Reporting(Tween tween, Transform target, EngineObject idOf, int ease)
    {
        int id = idOf.GetInstanceID();
        Tweens.Kill(target);
        tween.SetTarget(target).SetEase(TweenCall.EaseOf(ease)).OnComplete(() => Dispatch(id));
        return id;
    }

    private static void Dispatch(object key) => XLuaManager.Instance.DispathcLuaEvent(key);
}
