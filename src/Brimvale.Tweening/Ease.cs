namespace Brimvale.Tweening;

/// <summary>
/// Ease curves. The numbers are the codes scripts pass as integers; keep them.
/// Codes 36 and 37 are reserved and have no curve.
/// </summary>
public enum Ease
{
    /// <summary>No ease chosen: the manager's default ease applies.</summary>
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,

    /// <summary>Flashes: start to end, back to start, and to end again, in three equal strokes.</summary>
    Flash = 32,

    /// <summary>The flash strokes, slow at first and quickening.</summary>
    InFlash = 33,

    /// <summary>The flash strokes, quick at first and slowing.</summary>
    OutFlash = 34,

    /// <summary>The flash strokes, slow at both ends.</summary>
    InOutFlash = 35,
}
