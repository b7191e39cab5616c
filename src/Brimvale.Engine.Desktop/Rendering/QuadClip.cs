/*
 * Clamps the edges of an axis-aligned quad to a rectangle, then finds each new corner's texture
 * coordinate by interpolating between the four old ones, writing the result back through the ref
 * parameters.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Rendering;

/// <summary>Cuts an unrotated quad down to a mask's rectangle, moving its texture coordinates with its edges.</summary>
internal static class QuadClip
{
    /// <summary>False when nothing of the quad shows. Quads that are not axis-aligned are left whole.</summary>
    public static bool Clip(ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight, Rect clip)
    {
        Vector3 a = topLeft.Position, b = topRight.Position, c = bottomLeft.Position, d = bottomRight.Position;
        // The comparison is exact, so the slightest turn leaves the quad whole. Mirrored quads,
        // with left beyond right or top below bottom, pass and are clipped.
        if (a.Y != b.Y || c.Y != d.Y || a.X != c.X || b.X != d.X)
        {
            return true;
        }
        float left = a.X, right = b.X, top = a.Y, bottom = c.Y;
        // Max and Min make the test work for mirrored quads too. A quad that merely touches the
        // clip edge counts as hidden.
        if (MathF.Max(left, right) <= clip.xMin || MathF.Min(left, right) >= clip.xMax
            || MathF.Max(top, bottom) <= clip.yMin || MathF.Min(top, bottom) >= clip.yMax)
        {
            return false;
        }
        // Math.Clamp throws when its minimum exceeds its maximum, so the clip rectangle must not
        // be inverted.
        float nl = Math.Clamp(left, clip.xMin, clip.xMax), nr = Math.Clamp(right, clip.xMin, clip.xMax);
        float nt = Math.Clamp(top, clip.yMin, clip.yMax), nb = Math.Clamp(bottom, clip.yMin, clip.yMax);
        if (nl == left && nr == right && nt == top && nb == bottom)
        {
            return true;
        }
        // Shares run along the old edges: with x from 0 to 100 and a clip starting at 25, sl is
        // 0.25, and u from 0 to 1 now starts at 0.25.
        float sl = Share(left, right, nl), sr = Share(left, right, nr), tt = Share(top, bottom, nt), tb = Share(top, bottom, nb);
        Vector2 ua = topLeft.TextureCoordinate, ub = topRight.TextureCoordinate, uc = bottomLeft.TextureCoordinate, ud = bottomRight.TextureCoordinate;
        topLeft = new(new Vector3(nl, nt, a.Z), topLeft.Color, Uv(ua, ub, uc, ud, sl, tt));
        topRight = new(new Vector3(nr, nt, b.Z), topRight.Color, Uv(ua, ub, uc, ud, sr, tt));
        bottomLeft = new(new Vector3(nl, nb, c.Z), bottomLeft.Color, Uv(ua, ub, uc, ud, sl, tb));
        bottomRight = new(new Vector3(nr, nb, d.Z), bottomRight.Color, Uv(ua, ub, uc, ud, sr, tb));
        return true;
    }

    /// <summary>
    /// A quad without extent would divide by zero, so it takes the coordinate of its first edge.
    /// </summary>
    private static float Share(float from, float to, float at) => to == from ? 0f : (at - from) / (to - from);

    private static Vector2 Uv(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float s, float t) =>
        Vector2.Lerp(Vector2.Lerp(a, b, s), Vector2.Lerp(c, d, s), t);
}
