using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Map;

/// <summary>
/// Fits a UI panel to the screen's safe area (clear of notches) or to the full screen, by copying the
/// anchors of the UI canvas's "NotchFit" or "UIContent" rectangle. The first instance anchors "NotchFit"
/// to the safe area; the bottom edge stays at the screen bottom.
/// </summary>
public class FixScreenMatching : MonoBehaviour
{
    public const string NOTCH_FIT_NAME = "NotchFit";
    public const string FULL_SCREEN_NAME = "UIContent";

    public static RectTransform? notchFitRect;
    public static RectTransform? fullScreenRect;

    public bool fixScreenMatching;

    protected override void Awake()
    {
        // Set once per process; a canvas destroyed with its scene counts as none.
        if (!notchFitRect)
        {
            SetUpSafeArea();
        }
    }

    protected override void Start() => Fix((RectTransform)transform, fixScreenMatching);

    /// <summary>Fits <paramref name="go"/>'s UI rectangle to the safe area, or to the full screen.</summary>
    public static void FixObject(GameObject go, bool fix)
    {
        if (go && go.transform is RectTransform rect)
        {
            Fix(rect, fix);
        }
    }

    private static void Fix(RectTransform rt, bool fix)
    {
        RectTransform? reference = fix ? notchFitRect : fullScreenRect;
        if (reference is null || !reference)
        {
            return;
        }
        rt.anchorMax = reference.anchorMax;
        rt.anchorMin = reference.anchorMin;
    }

    private static void SetUpSafeArea()
    {
        Transform canvas = GameDefine.UICanvas.transform;
        fullScreenRect = FindChild(canvas, FULL_SCREEN_NAME) as RectTransform;
        if (FindChild(canvas, NOTCH_FIT_NAME) is not RectTransform notch)
        {
            return;
        }
        Rect safe = Screen.safeArea;
        float width = Screen.width, height = Screen.height;
        notch.anchorMin = new Vector2(safe.x / width, 0f);
        notch.anchorMax = new Vector2((safe.x + safe.width) / width, (safe.y + safe.height) / height);
        notchFitRect = notch;
    }

    private static Transform? FindChild(Transform parent, string name) => parent.Find(name) ?? parent.FindDeep(name);
}
