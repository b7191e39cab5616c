using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>Sets its canvas's scale factor from the screen size: constant, or fitted to a reference resolution.</summary>
[RequireComponent(typeof(Canvas))]
public sealed class CanvasScaler : MonoBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
        ConstantPhysicalSize,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight,
        Expand,
        Shrink,
    }

    /// <summary>Dots per inch that sprites are drawn for in the physical-size mode.</summary>
    public const float DEFAULT_SPRITE_DPI = 96f;

    [SerializeField]
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    [SerializeField]
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    [SerializeField]
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 scales by width, 1 by height, values between blend the two (in log space).</summary>
    [SerializeField]
    public float matchWidthOrHeight { get; set; }

    /// <summary>The scale in the constant-pixel-size mode.</summary>
    [SerializeField]
    public float scaleFactor { get; set; } = 1f;

    [SerializeField]
    public float referencePixelsPerUnit { get; set; } = 100f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                Vector2 reference = referenceResolution;
                if (reference.X <= 0f || reference.Y <= 0f)
                {
                    return 1f;
                }
                float byWidth = screenWidth / reference.X;
                float byHeight = screenHeight / reference.Y;
                return screenMatchMode switch
                {
                    ScreenMatchMode.Expand => MathF.Min(byWidth, byHeight),
                    ScreenMatchMode.Shrink => MathF.Max(byWidth, byHeight),
                    _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(byWidth), MathF.Log2(byHeight), Mathf.Clamp01(matchWidthOrHeight))),
                };
            case ScaleMode.ConstantPhysicalSize:
                return Screen.dpi / DEFAULT_SPRITE_DPI;
            default:
                return scaleFactor;
        }
    }
}
