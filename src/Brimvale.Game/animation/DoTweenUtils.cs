/*
 * Turns script requests into tweens built from getter and setter closures over one property of an
 * object. A public method looks up the transform or component, builds the tween directly or
 * through a private helper, sets ease, delay and loops, and usually ends in Finish, which ties it
 * to a TweenCall holding the script functions. The class declares no instance fields; what a
 * running tween needs lives in its closures. The target given to each tween matters later, because
 * KillAllTransTween looks tweens up by transform, while fades and text use the component as
 * target. A missing component usually surfaces through Need once the tween runs, not when the
 * method is called.
 */
using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Tweening;
using NLua;

namespace Brimvale.Animations;

/// <summary>
/// The scripts' tweens: each method starts one tween on an object (move, rotate, scale, resize, fade,
/// recolour, shake, count, type) and returns it so that the script can stop it early. Script functions
/// passed in are called back on completion (some also on every update); a nil function is skipped.
/// Ease and loop codes are the integers of <see cref="Ease"/> and <see cref="LoopType"/>.
/// </summary>
public class DoTweenUtils : SingletonMono<DoTweenUtils>
{
    /// <summary>
    /// Filler handed to the custom scramble mode in ChineseText; Text uses the built-in numerals
    /// mode and needs no such string.
    /// </summary>
    public const string CHINESE_SCRAMBLE = " ";

    /// <summary>
    /// Shared by ShakePos and ShakeRotate, so a change here alters both kinds of shake.
    /// </summary>
    private const int SHAKE_VIBRATO = 10;
    private const float SHAKE_RANDOMNESS = 90f;
    /// <summary>
    /// Added to delayTimer1 in FlyXYZ, so the object appears this long after its path starts. With
    /// a path of 1 s, the first quarter of the flight time passes unseen.
    /// </summary>
    private const float FLY_HIDDEN_SECONDS = 0.25f;
    private const float FLY_PATH_SECONDS = 1f;
    private const float FLY_POP_SCALE = 1.2f;
    private const int PATH_SAMPLES = 10;

    private static TweenManager Tweens => TweenManager.Instance;

    // Move and size

    public Tween MoveXYZ(GameObject go, Vector3 endvalue, int etype, float duration, LuaFunction? luaFunc, LuaFunction? luaFuncUpdate, bool isFrom)
    {
        // The transform becomes the tween's target, which is what lets KillAllTransTween find the
        // move by its object.
        Transform t = go.transform;
        var call = new TweenCall(go, luaFunc, luaFuncUpdate);
        var tween = Tweens.To(() => t.position, p => t.position = p, endvalue, duration).SetTarget(t).SetEase(TweenCall.EaseOf(etype));
        From(tween, isFrom);
        // With update: true the second script function runs while the tween moves, and with kill:
        // true the tween is killed after the completion function.
        return Finish(call, tween, update: true, kill: true);
    }

    public Tween DelayMoveXYZ(GameObject go, Vector3 endvalue, int etype, float duration, float delay, LuaFunction? luaFunc, bool isFrom)
    {
        // Differs from MoveXYZ in three ways: it waits for the delay first, takes no update
        // function, and leaves the tween unkilled by the completion call.
        Transform t = go.transform;
        var tween = Tweens.To(() => t.position, p => t.position = p, endvalue, duration).SetTarget(t).SetEase(TweenCall.EaseOf(etype));
        From(tween, isFrom).SetDelay(delay);
        return Finish(new TweenCall(go, luaFunc), tween, kill: false);
    }

    public Tween LocalMove(GameObject go, Vector3 endvalue, int etype, float duration, LuaFunction? luaFunc, bool isFrom)
    {
        // LocalPosition works relative to the parent, so the object keeps following a parent that
        // moves during the tween.
        var tween = LocalPosition(go, endvalue, duration).SetEase(TweenCall.EaseOf(etype));
        From(tween, isFrom);
        return Finish(new TweenCall(go, luaFunc), tween, kill: true);
    }

    public Tween DelayLocalMove(GameObject go, Vector3 endvalue, int etype, float duration, float delay, LuaFunction? luaFunc, bool isFrom)
    {
        var tween = LocalPosition(go, endvalue, duration).SetEase(TweenCall.EaseOf(etype));
        From(tween, isFrom).SetDelay(delay);
        return Finish(new TweenCall(go, luaFunc), tween, kill: false);
    }

    public Tween LocalMoveLoop(GameObject go, Vector3 endvalue, int etype, float duration, LuaFunction? luaFunc, int loopNum, bool isFrom, int loopType)
    {
        var tween = LocalPosition(go, endvalue, duration).SetEase(TweenCall.EaseOf(etype));
        // The completion function belongs to the whole run, not to one loop: with loopNum 3 it is
        // called once, after the third pass. LoopTween is the method that reports each pass.
        From(tween, isFrom).SetLoops(loopNum, TweenCall.LoopTypeOf(loopType));
        return Finish(new TweenCall(go, luaFunc), tween, kill: true);
    }

    /// <summary>The UI rect's anchored position.</summary>
    public Tween Move(GameObject go, Vector2 endvalue, int etype, float duration, LuaFunction? luaFunc, bool isFrom)
    {
        // The cast gives null for an object with a plain Transform. The tween is still created and
        // returned, and Rect throws when the getter or setter first runs. The target is
        // go.transform and not rt, so it is set in either case.
        RectTransform? rt = go.transform as RectTransform;
        var tween = Tweens.To(() => Rect(rt, go).anchoredPosition, p => Rect(rt, go).anchoredPosition = p, endvalue, duration)
            .SetTarget(go.transform).SetEase(TweenCall.EaseOf(etype));
        From(tween, isFrom);
        return Finish(new TweenCall(go, luaFunc), tween, kill: true);
    }

    /// <summary>The UI rect's size delta; <paramref name="luaFun2"/> runs on every update.</summary>
    public Tween Size(GameObject go, Vector2 endvalue, int etype, float duration, LuaFunction? luaFunc, LuaFunction? luaFun2, bool isFrom)
    {
        // Together with MoveXYZ, this passes update: true to Finish; a second function given to
        // TweenCall needs that flag to be attached.
        var tween = SizeDeltaTween(go, endvalue, duration).SetEase(TweenCall.EaseOf(etype));
        From(tween, isFrom);
        return Finish(new TweenCall(go, luaFunc, luaFun2), tween, update: true, kill: false);
    }

    public Tween DOSizeDelta(GameObject go, Vector2 endValue, int etype, float duration, LuaFunction? luaFunc) =>
        Finish(new TweenCall(go, luaFunc), SizeDeltaTween(go, endValue, duration).SetEase(TweenCall.EaseOf(etype)), kill: false);

    /// <summary>Along a smooth curve from where the object is through the points, facing along it.</summary>
    public Tween? DOPath(GameObject go, Vector3[] _path, float time, int etype, LuaFunction? luaFunc)
    {
        // An empty path yields null here, and then no TweenCall is made, so the script function
        // does not run.
        Tween? tween = PathTween(go, _path, time, etype, orient: true, "DOPath");
        return tween is null ? null : Finish(new TweenCall(go, luaFunc), tween, kill: true);
    }

    /// <summary>The same, with the points in a script's list.</summary>
    public Tween? DOPath(GameObject go, LuaTable _path, float time, int etype, LuaFunction? luaFunc) => DOPath(go, Points(_path), time, etype, luaFunc);

    /// <summary>
    /// A pop-in along a curve: hidden and at scale 0, the object sets off along start, centre and end after
    /// <paramref name="delayTimer1"/>; 0.25 s later it shows at 1.2 times its size and settles to 1 over
    /// <paramref name="delayTimer2"/>; then the script hears of it. The returned tween is the first timer.
    /// </summary>
    public Tween FlyXYZ(GameObject go, Vector3 startvalue, Vector3 centrevalue, Vector3 endvalue, float delayTimer1, float delayTimer2, int etype, LuaFunction? luaFunc)
    {
        // Two tweens run side by side: a timer that launches the path, and a sequence that reveals
        // the object. With delayTimer1 = 1 and delayTimer2 = 0.5, the path runs from 1 s to 2 s,
        // the object shows at 1.25 s, and the scale settles at 1.75 s. The script is called then,
        // while the path still has 0.25 s to go.
        Transform t = go.transform;
        Ease ease = TweenCall.EaseOf(etype);
        go.SetActive(false);
        t.localScale = Vector3.Zero;
        Vector3[] path = [startvalue, centrevalue, endvalue];
        var call = new TweenCall(go, luaFunc);
        Sequence sequence = Tweens.Sequence().SetTarget(t);
        sequence.AppendInterval(delayTimer1 + FLY_HIDDEN_SECONDS);
        // Scales from zero to zero, so nothing visible changes and the tween just measures
        // delayTimer1. It is the one returned and stored in the call; the sequence is a separate
        // tween, which shares the target t.
        var timer = Tweens.To(() => t.localScale, s => t.localScale = s, Vector3.Zero, delayTimer1).SetTarget(t);
        call.Tween = timer;
        // The path is built when the timer completes, so PathTween takes the object's position at
        // that moment as the first point, ahead of the three given ones. With orient: false the
        // rotation is left alone.
        timer.OnComplete(() => PathTween(go, path, FLY_PATH_SECONDS, etype, orient: false, "FlyXYZ"));
        sequence.AppendCallback(() =>
        {
            // This step must come before the scale tween below, which has to start from 1.2 and
            // not from the zero set at the beginning.
            go.SetActive(true);
            t.localScale = new Vector3(FLY_POP_SCALE);
        });
        sequence.Append(Tweens.To(() => t.localScale, s => t.localScale = s, Vector3.One, delayTimer2).SetTarget(t).SetEase(ease));
        sequence.AppendCallback(call.CompleteAndKill);
        return timer;
    }

    // Rotate

    public Tween Rotate(GameObject go, Vector3 endValue, int eType, float duration, LuaFunction? luaFunc) =>
        Finish(new TweenCall(go, luaFunc), EulerTween(go, endValue, duration, world: true, beyond360: false).SetEase(TweenCall.EaseOf(eType)).SetAutoKill(true), kill: true);

    /// <summary>Travels the full angle; with <paramref name="isLoop"/> it loops forever, so its callback never runs.</summary>
    public Tween RotateFastBeyond360(GameObject go, Vector3 endValue, int eType, float duration, LuaFunction? luaFunc, bool isLoop)
    {
        // With beyond360 the whole difference is turned: from 0 to 720 makes two full turns, where
        // Rotate would find a short way of 0 and not move.
        var tween = EulerTween(go, endValue, duration, world: true, beyond360: true).SetEase(TweenCall.EaseOf(eType)).SetAutoKill(true);
        if (isLoop)
        {
            tween.SetLoops(-1);
        }
        return Finish(new TweenCall(go, luaFunc), tween, kill: true);
    }

    /// <summary>
    /// Uses the short way, so a target of 360 from a start of 0 wraps to 0 and each loop stands
    /// still; RotateFastBeyond360 covers full turns.
    /// </summary>
    public Tween RotateLoop(GameObject go, Vector3 endValue, int eType, float duration, int loopNum, LuaFunction? luaFunc, int loopType) =>
        Finish(new TweenCall(go, luaFunc), EulerTween(go, endValue, duration, world: true, beyond360: false).SetEase(TweenCall.EaseOf(eType))
            .SetLoops(loopNum, TweenCall.LoopTypeOf(loopType)).SetAutoKill(true), kill: false);

    /// <summary>
    /// The loop type is fixed to Yoyo, so the object swings to the angle and back; RotateLoop lets
    /// the script choose it.
    /// </summary>
    public Tween RotateLoopDelay(GameObject go, Vector3 endValue, int eType, float duration, int loopNum, LuaFunction? luaFunc, float delay) =>
        Finish(new TweenCall(go, luaFunc), EulerTween(go, endValue, duration, world: true, beyond360: false).SetEase(TweenCall.EaseOf(eType))
            .SetDelay(delay).SetLoops(loopNum, LoopType.Yoyo), kill: false);

    /// <summary>
    /// Same as Rotate but on the angles relative to the parent, chosen by world: false.
    /// </summary>
    public Tween LocalRotate(GameObject go, Vector3 endValue, int eType, float duration, LuaFunction? luaFunc) =>
        Finish(new TweenCall(go, luaFunc), EulerTween(go, endValue, duration, world: false, beyond360: false).SetEase(TweenCall.EaseOf(eType)).SetAutoKill(true), kill: true);

    public Tween LocalRotateLoop(GameObject go, Vector3 endValue, int eType, float duration, int loopNum, LuaFunction? luaFunc, int loopType) =>
        Finish(new TweenCall(go, luaFunc), EulerTween(go, endValue, duration, world: false, beyond360: false).SetEase(TweenCall.EaseOf(eType))
            .SetLoops(loopNum, TweenCall.LoopTypeOf(loopType)).SetAutoKill(true), kill: false);

    public Tween RotateQuaternion(GameObject go, Quaternion endValue, int eType, float duration, LuaFunction? luaFunc)
    {
        Transform t = go.transform;
        // Slerp is passed in as the interpolation so that the turn follows a single arc at an even
        // rate for a given ease. It takes the shorter of the two arcs, so no angle wrapping is
        // needed as in EulerTween.
        var tween = Tweens.To(() => t.rotation, r => t.rotation = r, endValue, duration, static (a, b, p) => Quaternion.Slerp(a, b, p))
            .SetTarget(t).SetEase(TweenCall.EaseOf(eType)).SetAutoKill(true);
        return Finish(new TweenCall(go, luaFunc), tween, kill: true);
    }

    // Scale and shake

    public Tween ScaleXYZ(GameObject go, Vector3 endvalue, int etype, float duration, float delay, LuaFunction? luaFunc) =>
        Finish(new TweenCall(go, luaFunc), LocalScale(go, endvalue, duration).SetEase(TweenCall.EaseOf(etype)).SetDelay(delay), kill: true);

    /// <summary>
    /// The delay and loops are set before Finish, and the completion call with its kill comes after
    /// the last loop. A negative loopNum such as -1 loops forever and so does not get there.
    /// </summary>
    public Tween ScaleXYZLoop(GameObject go, Vector3 endvalue, int etype, float duration, float delay, int loopNum, LuaFunction? luaFunc, int lType) =>
        Finish(new TweenCall(go, luaFunc), LocalScale(go, endvalue, duration).SetEase(TweenCall.EaseOf(etype)).SetDelay(delay)
            .SetLoops(loopNum, TweenCall.LoopTypeOf(lType)), kill: true);

    /// <summary>The UI rect's scale to (x, y, 0).</summary>
    public Tween Scale(GameObject go, Vector3 endvalue, int etype, float duration, LuaFunction? luaFunc)
    {
        // Needs a RectTransform, unlike ScaleXYZ, which works on any transform and uses the z of
        // endvalue.
        RectTransform? rt = go.transform as RectTransform;
        var tween = Tweens.To(() => Rect(rt, go).localScale, s => Rect(rt, go).localScale = s, new Vector3(endvalue.X, endvalue.Y, 0f), duration)
            .SetTarget(go.transform).SetEase(TweenCall.EaseOf(etype));
        return Finish(new TweenCall(go, luaFunc), tween, kill: false);
    }

    public Tween ShakePos(GameObject go, float duration, float strength)
    {
        Transform t = go.transform;
        // The same strength goes to all three axes, and Random.Shared makes successive shakes
        // differ. The curve is built for this duration, so the same value must be given to the
        // tween below.
        ShakeCurve curve = ShakeCurve.Shake(duration, new Vector3(strength), SHAKE_VIBRATO, SHAKE_RANDOMNESS, fadeOut: true, Random.Shared);
        return Tweens.Shake(() => t.position, p => t.position = p, curve, duration).SetTarget(t);
    }

    public Tween ShakeRotate(GameObject go, float duration, float strength)
    {
        Transform t = go.transform;
        // Built like the position shake, but the offsets are applied to world Euler angles, so
        // strength is in degrees.
        ShakeCurve curve = ShakeCurve.Shake(duration, new Vector3(strength), SHAKE_VIBRATO, SHAKE_RANDOMNESS, fadeOut: true, Random.Shared);
        return Tweens.Shake(() => t.eulerAngles, e => t.eulerAngles = e, curve, duration).SetTarget(t);
    }

    // Fade and colour

    /// <summary>The alpha of the image, or of the label when there is no image.</summary>
    public Tween Fade(GameObject go, float to, float duration, LuaFunction? luaFunc, float delay) =>
        Finish(new TweenCall(go, luaFunc), Alpha(go, ImageOrLabel(go), to, duration).SetDelay(delay), kill: true);

    /// <summary>
    /// Yoyo makes each second loop run back, so with loopNum 2 the alpha goes to the target and
    /// returns to where it began.
    /// </summary>
    public Tween FadeLoop(GameObject go, float to, float duration, int loopNum, float delay, LuaFunction? luaFunc) =>
        Finish(new TweenCall(go, luaFunc), Alpha(go, ImageOrLabel(go), to, duration).SetLoops(loopNum, LoopType.Yoyo).SetDelay(delay), kill: true);

    /// <summary>Every node's graphic, the object's and its children's at any depth, fades to 0 and back forever.</summary>
    public Tween? FadeLoop(GameObject go, float duration)
    {
        // One endless tween starts per graphic but just the first is returned, or null when there
        // is no graphic. Killing the returned tween leaves the others running; each has its own
        // graphic as target.
        Tween? first = null;
        foreach ((GameObject node, Graphic graphic) in FadeNodes(go))
        {
            Tween tween = Alpha(node, graphic, 0f, duration).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            first ??= tween;
        }
        return first;
    }

    public void FadeOut(GameObject go, float duration)
    {
        foreach ((GameObject node, Graphic graphic) in FadeNodes(go))
        {
            // Sets full opacity first, so each node fades over the whole range whatever its alpha
            // was before the call.
            SetAlpha(graphic, 1f);
            Alpha(node, graphic, 0f, duration);
        }
    }

    /// <summary>Fades every node out after the delay; the function runs once per faded node, with that node.</summary>
    public void FadeOutDelay(GameObject go, float duration, float delay, LuaFunction? luaFunc)
    {
        foreach ((GameObject node, Graphic graphic) in FadeNodes(go))
        {
            // Takes effect at the call and not after the delay: a half-transparent node jumps to
            // opaque at once, then waits.
            SetAlpha(graphic, 1f);
            // Each node gets its own TweenCall, so three graphics mean three calls to the
            // function, and none at all when nothing under the object has a graphic.
            Finish(new TweenCall(node, luaFunc), Alpha(node, graphic, 0f, duration).SetDelay(delay), kill: true);
        }
    }

    public void FadeIn(GameObject go, float duration)
    {
        foreach ((GameObject node, Graphic graphic) in FadeNodes(go))
        {
            // Hides the node at once so that it does not flash at its old alpha before the tween
            // begins.
            SetAlpha(graphic, 0f);
            Alpha(node, graphic, 1f, duration);
        }
    }

    public Tween FadeGroup(GameObject go, float to, float duration, int ease, float delay, LuaFunction? luaFunc)
    {
        // One tween on the group covers everything beneath it, where FadeOut and FadeIn start one
        // per graphic. The group must be on the object itself; children are not searched.
        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        // The cast to object lets ?? choose between two unrelated types: the group as target, or
        // the transform when the group is missing.
        var tween = Tweens.To(() => Need(group, go).alpha, a => Need(group, go).alpha = a, to, duration)
            .SetTarget((object?)group ?? go.transform).SetEase(TweenCall.EaseOf(ease)).SetDelay(delay);
        return Finish(new TweenCall(go, luaFunc), tween, kill: true);
    }

    /// <summary>
    /// The whole colour is interpolated, alpha included, so a running fade on the same graphic
    /// would compete with this tween over the alpha.
    /// </summary>
    public Tween TweenColor(GameObject go, Color col, float duration, LuaFunction? luaFunc, float delay) =>
        Finish(new TweenCall(go, luaFunc), ColorTween(go, col, duration).SetDelay(delay), kill: true);

    public Tween TweenColorLoop(GameObject go, Color col, float duration, int loopNum, LuaFunction? luaFunc, float delay, int lType) =>
        Finish(new TweenCall(go, luaFunc), ColorTween(go, col, duration).SetDelay(delay).SetLoops(loopNum, TweenCall.LoopTypeOf(lType)), kill: false);

    // Text, numbers, sliders, scrolling and timers

    /// <summary>Types the label's text out towards <paramref name="to"/>, random digits in the part not yet shown.</summary>
    public Tween Text(GameObject go, string to, float duration, LuaFunction? luaFunc, bool rich)
    {
        // Looked up once at the call. Without a label a tween is still returned, and Need throws
        // when it first runs, whereas ChineseText returns null at once.
        Text? label = go.GetComponent<Text>();
        var tween = Tweens.Text(() => Need(label, go).text, s => Need(label, go).text = s, to, duration, rich, ScrambleMode.Numerals)
            .SetTarget((object?)label ?? go.transform);
        return Finish(new TweenCall(go, luaFunc), tween, kill: true);
    }

    /// <summary>Types the text out with spaces in the part not yet shown; nothing without a label.</summary>
    public Tween? ChineseText(GameObject go, string to, float duration, LuaFunction? luaFunc, bool rich, int ease)
    {
        // Checked before any tween exists, so a null result also means that the script function is
        // not called. Past this point the closures can use the label without Need.
        if (go.GetComponent<Text>() is not { } label)
        {
            return null;
        }
        var tween = Tweens.Text(() => label.text, s => label.text = s, to, duration, rich, ScrambleMode.Custom, CHINESE_SCRAMBLE)
            .SetTarget(label).SetEase(TweenCall.EaseOf(ease));
        return Finish(new TweenCall(go, luaFunc), tween, kill: true);
    }

    public Tween Number(float start, float final, float duration, LuaFunction? updateFunc, LuaFunction? completeFunc, int ease)
    {
        // The captured local is the tween's storage, so no object is involved and no target is
        // set. From 0 to 100 with linear ease, the update function receives 50 at half time. Kill
        // on the returned tween or KillAll stops it.
        float value = start;
        return Tweens.To(() => value, v => value = v, final, duration).SetEase(TweenCall.EaseOf(ease))
            .OnUpdate(() => TweenCall.Call(updateFunc, value))
            .OnComplete(() => TweenCall.Call(completeFunc, value));
    }

    public Tween DoValue(GameObject go, float endValue, float duration, LuaFunction? luaFunc)
    {
        // A missing slider is handled as in Text: the transform stands in as target and Need
        // throws on first use.
        Slider? slider = go.GetComponent<Slider>();
        var tween = Tweens.To(() => Need(slider, go).value, v => Need(slider, go).value = v, endValue, duration).SetTarget((object?)slider ?? go.transform);
        return Finish(new TweenCall(go, luaFunc), tween, kill: false);
    }

    /// <summary>The content's anchored x (any <paramref name="direction"/> but 0) or y (0) to <paramref name="position"/>.</summary>
    public void ScrollRectSlideTo(RectTransform rtContent, int direction, float position, float time, LuaFunction? luaFunc)
    {
        // The setter rereads the current position and replaces one coordinate, so changes made to
        // the other axis during the scroll survive. No tween is returned; since rtContent is
        // itself the transform, KillAllTransTween on its object can stop it.
        Tweens.To(() => direction != 0 ? rtContent.anchoredPosition.X : rtContent.anchoredPosition.Y,
                v => rtContent.anchoredPosition = direction != 0 ? rtContent.anchoredPosition with { X = v } : rtContent.anchoredPosition with { Y = v },
                position, time)
            .SetTarget(rtContent).OnComplete(() => TweenCall.Call(luaFunc));
    }

    /// <summary>
    /// The target is the ScrollRect and not its transform, so KillAllTransTween does not match this
    /// tween.
    /// </summary>
    public void ScrollRectHorizontalNormalizedPos(ScrollRect sv, float endValue, float duration, LuaFunction? luaFunc) =>
        Tweens.To(() => sv.horizontalNormalizedPosition, v => sv.horizontalNormalizedPosition = v, endValue, duration)
            .SetTarget(sv).OnComplete(() => TweenCall.Call(luaFunc));

    public void ScrollRectVerticalNormalizedPos(ScrollRect sv, float endValue, float duration, LuaFunction? luaFunc) =>
        Tweens.To(() => sv.verticalNormalizedPosition, v => sv.verticalNormalizedPosition = v, endValue, duration)
            .SetTarget(sv).OnComplete(() => TweenCall.Call(luaFunc));

    /// <summary>A one-shot timer: an integer tween from <paramref name="args"/> to itself.</summary>
    public Tween Empty(int args, float duration, LuaFunction? luaFunc)
    {
        // Start and end are equal, so the interpolation yields the same number each time (5 + (5 -
        // 5) * t is 5) and just the duration counts.
        int value = args;
        var call = new TweenCall(null, luaFunc);
        var tween = Tweens.To(() => value, v => value = v, args, duration, static (a, b, t) => (int)MathF.Round(a + (b - a) * t));
        call.Tween = tween;
        return tween.OnComplete(() =>
        {
            TweenCall.Call(luaFunc);
            // The script function has just run and may have killed this tween itself, so it is
            // killed here only if still active.
            if (tween.IsActive)
            {
                tween.Kill();
            }
        });
    }

    /// <summary>A repeating timer: the function runs each time one loop ends.</summary>
    public Tween LoopTween(GameObject go, float start, float end, float duration, float delay, int loopNum, bool isFrom, LuaFunction? luaFunc)
    {
        float value = start;
        var tween = Tweens.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear).SetLoops(loopNum).SetDelay(delay);
        From(tween, isFrom);
        // Hooks the end of each step and not the end of the tween: loopNum 3 gives three calls,
        // and an endless loop keeps calling.
        return tween.OnStepComplete(() => TweenCall.Call(luaFunc));
    }

    // Control

    public void AddOnUpdate(Tween tw, LuaFunction? luaFunc, GameObject go) => tw.OnUpdate(() => TweenCall.Call(luaFunc, go));

    public void Kill(Tween? tw)
    {
        // Accepts null because DOPath, ChineseText and the endless FadeLoop can return it, and
        // skips tweens that have already ended, so scripts may pass on a stored result unchecked.
        if (tw is { IsActive: true })
        {
            tw.Kill();
        }
    }

    /// <summary>
    /// Reaches tweens whose target is this transform, such as moves, rotations and scales. Fades,
    /// colours and typed text normally target the graphic or label, and children have transforms of
    /// their own, so those keep running.
    /// </summary>
    public void KillAllTransTween(GameObject go) => Tweens.Kill(go.transform);

    /// <summary>
    /// Not limited to tweens started here: it clears whatever the shared manager holds.
    /// </summary>
    public void KillAll() => Tweens.KillAll();

    public void Pause(GameObject go)
    {
    }

    // Building blocks

    private static ValueTween<T> From<T>(ValueTween<T> tween, bool isFrom) => isFrom ? tween.From() : tween;

    // Attaches the update callback, then the completion callback (killing the tween after it when asked).
    private static Tween Finish(TweenCall call, Tween tween, bool kill, bool update = false)
    {
        // Set before the callbacks are attached, because CompleteAndKill takes no argument and the
        // call must already know which tween it belongs to.
        call.Tween = tween;
        if (update)
        {
            tween.OnUpdate(call.Update);
        }
        // Replaces nothing but the ending: callers pass kill: false when the tween should not be
        // killed by the callback itself.
        return tween.OnComplete(kill ? call.CompleteAndKill : call.Complete);
    }

    private static ValueTween<Vector3> LocalPosition(GameObject go, Vector3 end, float duration)
    {
        // The transform is captured once and doubles as the target; ease, delay and loops are left
        // to the caller.
        Transform t = go.transform;
        return Tweens.To(() => t.localPosition, p => t.localPosition = p, end, duration).SetTarget(t);
    }

    private static ValueTween<Vector3> LocalScale(GameObject go, Vector3 end, float duration)
    {
        Transform t = go.transform;
        return Tweens.To(() => t.localScale, s => t.localScale = s, end, duration).SetTarget(t);
    }

    private static ValueTween<Vector2> SizeDeltaTween(GameObject go, Vector2 end, float duration)
    {
        // Same deferred check as in Move: a plain Transform gives null here and an exception when
        // the tween first reads the size.
        RectTransform? rt = go.transform as RectTransform;
        return Tweens.To(() => Rect(rt, go).sizeDelta, s => Rect(rt, go).sizeDelta = s, end, duration).SetTarget(go.transform);
    }

    // Fast: each angle turns the short way (at most 180 degrees); beyond 360: the whole difference.
    private static ValueTween<Vector3> EulerTween(GameObject go, Vector3 endValue, float duration, bool world, bool beyond360)
    {
        Transform t = go.transform;
        // Shared by the getter, setter and interpolation below. The tween's own value is the
        // change in angle since the start, not the angle itself.
        Vector3 start = default;
        return Tweens.To(() =>
            {
                // Recording the angles in the getter makes the turn begin from where the object is
                // when the tween reads its start, not where it was when the method was called.
                start = world ? t.eulerAngles : t.localEulerAngles;
                return Vector3.Zero;
            },
            change =>
            {
                // Adds to the stored start instead of to the current angles, so nothing
                // accumulates from frame to frame. From 350 to 10 the short way is +20, so halfway
                // the angle is 360, which is the same as 0; beyond 360 it would be 350 - 170 =
                // 180.
                Vector3 angles = start + change;
                if (world)
                {
                    t.eulerAngles = angles;
                }
                else
                {
                    t.localEulerAngles = angles;
                }
            },
            Vector3.Zero, duration, (_, _, p) => (beyond360 ? endValue - start : ShortWay(endValue - start)) * p).SetTarget(t);
    }

    /// <summary>
    /// Each axis is wrapped on its own, so the result is the short way per angle and not
    /// necessarily the shortest rotation overall.
    /// </summary>
    private static Vector3 ShortWay(Vector3 difference) => new(Wrap(difference.X), Wrap(difference.Y), Wrap(difference.Z));

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input and lies strictly between -360 and 360, so one
        // correction is enough to reach -180 to 180. Thus 270 becomes -90, -340 becomes 20 and 720
        // becomes 0, while exactly 180 or -180 stays as it is.
        float d = degrees % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    private static Tween? PathTween(GameObject go, Vector3[] points, float duration, int etype, bool orient, string method)
    {
        // Handles null as well as empty, since the array comes from the caller. The method name is
        // used for the log line alone.
        if (points is null || points.Length == 0)
        {
            Debug.LogError($"{method}: the path of '{go.name}' has no points; the object stays where it is.");
            return null;
        }
        Transform t = go.transform;
        // The current position goes in front, so a single given point is enough for a curve. It is
        // read now, so an object moved before the tween starts would be put back onto this path.
        var path = new CatmullRomPath([t.position, .. points], PATH_SAMPLES);
        return Tweens.Path(p => t.position = p, path, duration, orient ? r => t.rotation = r : null).SetTarget(t).SetEase(TweenCall.EaseOf(etype));
    }

    private static Vector3[] Points(LuaTable list)
    {
        var points = new List<Vector3>();
        // Lua lists count from 1. Reading stops at the first entry that is not a Vector3, so a gap
        // or a value of another type cuts off what follows; an empty list gives an empty array,
        // which PathTween rejects.
        for (long i = 1; list[i] is Vector3 point; i++)
        {
            points.Add(point);
        }
        return [.. points];
    }

    /// <summary>
    /// The image wins when an object has both, and null comes back when it has neither. The cast
    /// gives ?? a common type for the two.
    /// </summary>
    private static Graphic? ImageOrLabel(GameObject go) => (Graphic?)go.GetComponent<Image>() ?? go.GetComponent<Text>();

    /// <summary>
    /// Accepts a null graphic so that Fade can return a tween in any case; the failure then comes
    /// from Need. FadeNodes passes on real graphics only.
    /// </summary>
    private static ValueTween<float> Alpha(GameObject go, Graphic? graphic, float to, float duration) =>
        Tweens.To(() => Need(graphic, go).color.a, a => SetAlpha(Need(graphic, go), a), to, duration).SetTarget((object?)graphic ?? go.transform);

    private static void SetAlpha(Graphic graphic, float alpha)
    {
        // Reads the colour afresh on each write, so a change of red, green or blue made during a
        // fade is kept.
        Color c = graphic.color;
        graphic.color = new Color(c.r, c.g, c.b, alpha);
    }

    private static ValueTween<Color> ColorTween(GameObject go, Color col, float duration)
    {
        // Follows the same image-before-label choice as the fades, so both act on the same graphic
        // of an object.
        Graphic? graphic = ImageOrLabel(go);
        return Tweens.To(() => Need(graphic, go).color, c => Need(graphic, go).color = c, col, duration).SetTarget((object?)graphic ?? go.transform);
    }

    // The object and every descendant, active or not, in child order, each with its first fading graphic.
    private static IEnumerable<(GameObject Node, Graphic Graphic)> FadeNodes(GameObject go)
    {
        // The list is complete before the caller starts its first tween, so children added
        // afterwards are not part of the fade.
        var nodes = new List<(GameObject, Graphic)>();
        Collect(go.transform);
        return nodes;

        void Collect(Transform node)
        {
            // The label here draws rich text too, so the rich-label step finds the label already taken.
            Graphic? graphic = ImageOrLabel(node.gameObject);
            // A node without a graphic is left out, but the loop below still visits its children,
            // so plain container objects do not cut off what they hold.
            if (graphic is not null)
            {
                nodes.Add((node.gameObject, graphic));
            }
            for (int i = 0; i < node.childCount; i++)
            {
                // Depth first: a node comes before its children, and a child's whole subtree
                // before the next child. This order decides which tween the endless FadeLoop
                // returns.
                Collect(node.GetChild(i));
            }
        }
    }

    /// <summary>
    /// Called inside the getters and setters rather than up front, which is what moves the failure
    /// from the script's call to the tween's first run.
    /// </summary>
    private static RectTransform Rect(RectTransform? rt, GameObject go) => Need(rt, go);

    // A missing component fails the tween when it first reads or writes, which kills it with a log line.
    private static T Need<T>(T? component, GameObject go) where T : class =>
        component ?? throw new InvalidOperationException($"'{go.name}' has no {typeof(T).Name} to tween.");
}
