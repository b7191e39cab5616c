using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>The laid-out characters of a label and the size the text wants.</summary>
public sealed class TextLayout
{
    public TextLayout(IReadOnlyList<CharacterGeometry> characters, int lineCount, Vector2 preferredSize)
    {
        this.characters = characters;
        this.lineCount = lineCount;
        this.preferredSize = preferredSize;
    }

    public IReadOnlyList<CharacterGeometry> characters { get; }

    public int lineCount { get; }

    public Vector2 preferredSize { get; }
}
