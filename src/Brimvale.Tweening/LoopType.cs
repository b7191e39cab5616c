namespace Brimvale.Tweening;

/// <summary>How a looping tween repeats. The numbers are the codes scripts pass as integers.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value to the end value again.</summary>
    Restart = 0,

    /// <summary>Loops play forwards and backwards in turn.</summary>
    Yoyo = 1,

    /// <summary>Every loop starts where the last one ended and moves on by the same change.</summary>
    Incremental = 2,
}
