namespace Brimvale.Engine;

/// <summary>Draws a sprite in the world, tinted, optionally flipped.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField]
    public Sprite? sprite { get; set; }

    [SerializeField]
    public Color color { get; set; } = Color.white;

    [SerializeField]
    public bool flipX { get; set; }

    [SerializeField]
    public bool flipY { get; set; }
}
