namespace Brimvale.Tweening;

/// <summary>Turns the integer codes scripts pass into eases and loop types, refusing codes that mean nothing.</summary>
public static class TweenCodes
{
    public static Ease ToEase(int code) =>
        code is >= (int)Ease.Unset and <= (int)Ease.InOutFlash
            ? (Ease)code
            : throw new ArgumentOutOfRangeException(nameof(code), code, $"Unknown ease code {code}: ease codes run from 0 (unset) to 35 (in-out flash).");

    public static LoopType ToLoopType(int code) =>
        code is >= (int)LoopType.Restart and <= (int)LoopType.Incremental
            ? (LoopType)code
            : throw new ArgumentOutOfRangeException(nameof(code), code, $"Unknown loop type code {code}: 0 is restart, 1 yoyo, 2 incremental.");
}
