namespace Brimvale.Tweening;

/// <summary>What a text reveal shows where the text is not yet revealed.</summary>
public enum ScrambleMode
{
    /// <summary>The old text beyond the revealed part, if it is longer.</summary>
    None,

    /// <summary>Random digits.</summary>
    Numerals,

    /// <summary>Random characters from a given set.</summary>
    Custom,
}
