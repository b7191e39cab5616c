namespace Brimvale.Engine;

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> beside it, each a square of its size showing <see cref="sprite"/> (plain colour without one).</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [SerializeField]
    public Sprite? sprite { get; set; }
}
