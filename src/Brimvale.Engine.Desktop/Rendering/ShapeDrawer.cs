/*
 * Turns line and particle renderers into quads in world coordinates and hands them to the shared
 * batcher. Draw chooses the path by the renderer's type and must be called inside a batch that is
 * already begun, as SceneRenderer.DrawWorld does, because the batch's matrix supplies the camera.
 * No line or particle data is kept between calls.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Numerics = System.Numerics;

namespace Brimvale.Engine.Desktop.Rendering;

using Color = Microsoft.Xna.Framework.Color;

/// <summary>Draws the world's line renderers (a quad per segment, in the XY plane) and particles (a square sprite each).</summary>
internal sealed class ShapeDrawer
{
    private readonly QuadBatcher m_batcher;
    private readonly GpuTextures m_textures;

    public ShapeDrawer(QuadBatcher batcher, GpuTextures textures)
    {
        m_batcher = batcher;
        m_textures = textures;
    }

    public void Draw(Renderer renderer)
    {
        switch (renderer)
        {
            case LineRenderer line:
                DrawLine(line);
                break;
            case ParticleSystemRenderer particles:
                DrawParticles(particles);
                break;
        }
    }

    private void DrawLine(LineRenderer line)
    {
        Numerics.Vector3[] points = line.GetWorldPositions();
        // A loop adds a segment from the last point to the first: four points give four segments,
        // or three when open. Two points never loop, as the second segment would cover the first.
        // No points or a single one leave zero or less, and nothing is drawn.
        int segments = line.loop && points.Length > 2 ? points.Length : points.Length - 1;
        if (segments <= 0)
        {
            return;
        }
        // The full length is needed beforehand, because width and colour change with the distance
        // along the line and not with the point's number.
        float total = 0f;
        for (int i = 0; i < segments; i++)
        {
            total += Numerics.Vector3.Distance(points[i], points[(i + 1) % points.Length]);
        }
        m_batcher.Sampler = SamplerState.LinearClamp;
        float along = 0f;
        for (int i = 0; i < segments; i++)
        {
            Numerics.Vector3 from = points[i], to = points[(i + 1) % points.Length];
            float length = Numerics.Vector3.Distance(from, to);
            // Without a length there is no direction, and Normalize would return NaN.
            if (length <= 0f)
            {
                continue;
            }
            // With segments of 4 and 6, the first runs from 0 to 0.4 and the second from 0.4 to 1.
            float t0 = total > 0f ? along / total : 0f, t1 = total > 0f ? (along + length) / total : 1f;
            along += length;
            // The direction turned a quarter to the left in the XY plane: a segment along (1, 0)
            // gets (0, 1).
            var normal = Numerics.Vector3.Normalize(new Numerics.Vector3(from.Y - to.Y, to.X - from.X, 0f));
            Numerics.Vector3 half0 = normal * (Width(line, t0) / 2f), half1 = normal * (Width(line, t1) / 2f);
            Color c0 = SceneRenderer.Premultiplied(Engine.Color.Lerp(line.startColor, line.endColor, t0));
            Color c1 = SceneRenderer.Premultiplied(Engine.Color.Lerp(line.startColor, line.endColor, t1));
            // Each end has its own width and colour, so the quad tapers and the colours blend
            // along it.
            var a = new VertexPositionColorTexture(Xna(from + half0), c0, Vector2.Zero);
            var b = new VertexPositionColorTexture(Xna(to + half1), c1, Vector2.UnitX);
            var c = new VertexPositionColorTexture(Xna(from - half0), c0, Vector2.UnitY);
            var d = new VertexPositionColorTexture(Xna(to - half1), c1, Vector2.One);
            m_batcher.DrawQuad(m_textures.White, ref a, ref b, ref c, ref d);
        }
    }

    /// <summary>
    /// From 0.2 to 0.4 with multiplier 2, the middle (t = 0.5) is 0.6 wide.
    /// </summary>
    private static float Width(LineRenderer line, float t) => (line.startWidth + (line.endWidth - line.startWidth) * t) * line.widthMultiplier;

    private void DrawParticles(ParticleSystemRenderer renderer)
    {
        if (renderer.GetComponent<ParticleSystem>() is not { } system || system.particleCount == 0)
        {
            return;
        }
        Sprite? sprite = renderer.sprite;
        // Without a sprite or its texture, particles are plain squares in their own colour.
        var (texture, flipV) = sprite && sprite!.texture ? m_textures.Get(sprite.texture) : (m_textures.White, false);
        Vector2 uvTopLeft = Vector2.Zero, uvBottomRight = Vector2.One;
        if (sprite && sprite!.texture)
        {
            m_batcher.Sampler = Samplers.For(sprite.texture);
            var (uvMin, uvMax) = sprite.uvRect;
            // Same v mirroring as in SceneRenderer.DrawSpriteQuad, with the top edge taking the
            // larger v.
            uvTopLeft = new Vector2(uvMin.X, flipV ? 1f - uvMax.Y : uvMax.Y);
            uvBottomRight = new Vector2(uvMax.X, flipV ? 1f - uvMin.Y : uvMin.Y);
        }
        foreach (ParticleSystem.Particle p in system.particles)
        {
            // Size is the full edge, so size 2 reaches 1 to each side. The position is used as a
            // world position, without the renderer's transform.
            float h = p.size / 2f;
            Numerics.Vector3 at = p.position;
            m_batcher.DrawQuad(texture,
                Xna(at + new Numerics.Vector3(-h, h, 0f)), Xna(at + new Numerics.Vector3(h, h, 0f)),
                Xna(at + new Numerics.Vector3(-h, -h, 0f)), Xna(at + new Numerics.Vector3(h, -h, 0f)),
                uvTopLeft, uvBottomRight, SceneRenderer.Premultiplied(p.color));
        }
    }

    private static Vector3 Xna(Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
}
