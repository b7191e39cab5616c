using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// The quads of an image in its rect: stretched, nine-sliced (corners keep their size, edges and
/// centre stretch), tiled, or partly filled (horizontal, vertical, radial).
/// </summary>
public static class ImageGeometry
{
    /// <summary>Texture coordinates of the whole texture, for images without a sprite.</summary>
    private static readonly (Vector2 Min, Vector2 Max) s_wholeTexture = (Vector2.Zero, Vector2.One);

    // Tiled images stop repeating past this many tiles rather than flood the batch.
    private const int MAX_TILES = 4096;

    public static void Build(Image image, Rect rect, List<UiQuad> quads)
    {
        Sprite? sprite = image.sprite;
        (Vector2 uvMin, Vector2 uvMax) = sprite?.uvRect ?? s_wholeTexture;
        if (sprite is not null && image.preserveAspect && image.type is Image.Type.Simple or Image.Type.Filled)
        {
            rect = PreserveAspect(rect, sprite.rect.size, image.rectTransform.pivot);
        }
        float unitsPerPixel = sprite is null ? 1f : (image.canvas?.referencePixelsPerUnit ?? 100f) / sprite.pixelsPerUnit;
        switch (image.type)
        {
            case Image.Type.Sliced when sprite is not null && image.hasBorder:
                Sliced(rect, uvMin, uvMax, sprite.rect.size, sprite.border, unitsPerPixel, image.fillCenter, quads);
                break;
            case Image.Type.Tiled when sprite is not null:
                Tiled(rect, uvMin, uvMax, sprite.rect.size, sprite.border, unitsPerPixel, image.fillCenter, quads);
                break;
            case Image.Type.Filled when image.fillAmount < 1f:
                Filled(rect, uvMin, uvMax, image.fillMethod, image.fillOrigin, image.fillClockwise, image.fillAmount, quads);
                break;
            default:
                quads.Add(UiQuad.Box(rect.min, rect.max, uvMin, uvMax));
                break;
        }
    }

    /// <summary>Shrinks the rect to the sprite's shape, keeping the pivot in place.</summary>
    public static Rect PreserveAspect(Rect rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || rect.width <= 0 || rect.height <= 0)
        {
            return rect;
        }
        float spriteRatio = spriteSize.X / spriteSize.Y;
        float rectRatio = rect.width / rect.height;
        if (spriteRatio > rectRatio)
        {
            float height = rect.width / spriteRatio;
            return new Rect(rect.x, rect.y + (rect.height - height) * pivot.Y, rect.width, height);
        }
        float width = rect.height * spriteRatio;
        return new Rect(rect.x + (rect.width - width) * pivot.X, rect.y, width, rect.height);
    }

    /// <summary>Nine slices; when the rect is smaller than two borders, the borders shrink in proportion.</summary>
    public static void Sliced(Rect rect, Vector2 uvMin, Vector2 uvMax, Vector2 spriteSize, Vector4 border, float unitsPerPixel, bool fillCenter, List<UiQuad> quads)
    {
        var (xs, ys, us, vs) = SliceLines(rect, uvMin, uvMax, spriteSize, border, unitsPerPixel);
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                if ((row == 1 && column == 1 && !fillCenter) || xs[column] == xs[column + 1] || ys[row] == ys[row + 1])
                {
                    continue;
                }
                quads.Add(UiQuad.Box(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1]),
                    new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1])));
            }
        }
    }

    /// <summary>The sprite (its centre, when it has a border) repeated at its own size; the border drawn as in slicing.</summary>
    public static void Tiled(Rect rect, Vector2 uvMin, Vector2 uvMax, Vector2 spriteSize, Vector4 border, float unitsPerPixel, bool fillCenter, List<UiQuad> quads)
    {
        var (xs, ys, us, vs) = SliceLines(rect, uvMin, uvMax, spriteSize, border, unitsPerPixel);
        if (border != Vector4.Zero)
        {
            // The border is drawn as in slicing; only the centre repeats.
            Sliced(rect, uvMin, uvMax, spriteSize, border, unitsPerPixel, fillCenter: false, quads);
            if (!fillCenter)
            {
                return;
            }
        }
        float tileWidth = (spriteSize.X - border.X - border.Z) * unitsPerPixel;
        float tileHeight = (spriteSize.Y - border.Y - border.W) * unitsPerPixel;
        if (tileWidth <= 0 || tileHeight <= 0)
        {
            return;
        }
        float left = xs[1], right = xs[2], bottom = ys[1], top = ys[2];
        int tiles = 0;
        for (float y = bottom; y < top - 1e-4f && tiles < MAX_TILES; y += tileHeight)
        {
            float y1 = MathF.Min(y + tileHeight, top);
            for (float x = left; x < right - 1e-4f && tiles < MAX_TILES; x += tileWidth, tiles++)
            {
                float x1 = MathF.Min(x + tileWidth, right);
                // A cut-off tile shows the matching part of the sprite.
                float u1 = us[1] + (us[2] - us[1]) * (x1 - x) / tileWidth;
                float v1 = vs[1] + (vs[2] - vs[1]) * (y1 - y) / tileHeight;
                quads.Add(UiQuad.Box(new Vector2(x, y), new Vector2(x1, y1), new Vector2(us[1], vs[1]), new Vector2(u1, v1)));
            }
        }
    }

    /// <summary>The part of the rect a fill amount shows, along an edge or swept around a point.</summary>
    public static void Filled(Rect rect, Vector2 uvMin, Vector2 uvMax, Image.FillMethod method, int origin, bool clockwise, float amount, List<UiQuad> quads)
    {
        if (amount <= 0f)
        {
            return;
        }
        switch (method)
        {
            case Image.FillMethod.Horizontal:
            case Image.FillMethod.Vertical:
                // The shown part as fractions of the rect, growing from the origin's side.
                Vector2 from = Vector2.Zero, to = Vector2.One;
                bool horizontal = method == Image.FillMethod.Horizontal;
                if (origin == 1)
                {
                    from = horizontal ? new Vector2(1f - amount, 0f) : new Vector2(0f, 1f - amount);
                }
                else
                {
                    to = horizontal ? new Vector2(amount, 1f) : new Vector2(1f, amount);
                }
                quads.Add(UiQuad.Box(At(rect, from), At(rect, to), Uv(uvMin, uvMax, from), Uv(uvMin, uvMax, to)));
                break;
            default:
                Radial(rect, uvMin, uvMax, method, origin, clockwise, amount, quads);
                break;
        }
    }

    /// <summary>A pie slice swept from the origin's edge around a corner, an edge's middle or the centre, as a fan of triangles.</summary>
    private static void Radial(Rect rect, Vector2 uvMin, Vector2 uvMax, Image.FillMethod method, int origin, bool clockwise, float amount, List<UiQuad> quads)
    {
        origin &= 3;
        // The sweep's centre (in 0..1 of the rect) and its range of angles in degrees, counter-clockwise from +x.
        (Vector2 centre, float low, float range) = method switch
        {
            Image.FillMethod.Radial90 => origin switch
            {
                0 => (new Vector2(0, 0), 0f, 90f),
                1 => (new Vector2(0, 1), -90f, 90f),
                2 => (new Vector2(1, 1), 180f, 90f),
                _ => (new Vector2(1, 0), 90f, 90f),
            },
            Image.FillMethod.Radial180 => origin switch
            {
                0 => (new Vector2(0.5f, 0), 0f, 180f),
                1 => (new Vector2(0, 0.5f), -90f, 180f),
                2 => (new Vector2(0.5f, 1), 180f, 180f),
                _ => (new Vector2(1, 0.5f), 90f, 180f),
            },
            _ => (new Vector2(0.5f, 0.5f), origin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f }, 360f),
        };
        // Radial 360 starts at its origin edge; the partial kinds start at one end of their range.
        float start = method == Image.FillMethod.Radial360 ? low : clockwise ? low + range : low;
        float sweep = (clockwise ? -1f : 1f) * range * amount;

        // Walk the unit square's boundary from the start angle to the end, picking up corners on the way.
        var points = new List<Vector2> { centre };
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 45f) * 8);
        Vector2? lastOnEdge = null;
        for (int i = 0; i <= steps; i++)
        {
            float angle = (start + sweep * i / steps) * MathF.PI / 180f;
            Vector2 onEdge = RayToSquare(centre, new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            if (lastOnEdge is { } last)
            {
                foreach (Vector2 corner in CornersBetween(last, onEdge))
                {
                    points.Add(corner);
                }
            }
            if (points.Count == 1 || Vector2.DistanceSquared(points[^1], onEdge) > 1e-10f)
            {
                points.Add(onEdge);
            }
            lastOnEdge = onEdge;
        }
        for (int i = 1; i + 1 < points.Count; i++)
        {
            // A triangle is a quad with one corner twice.
            Vector2 a = points[0], b = points[i], c = points[i + 1];
            quads.Add(new UiQuad(At(rect, a), At(rect, b), At(rect, a), At(rect, c),
                Uv(uvMin, uvMax, a), Uv(uvMin, uvMax, b), Uv(uvMin, uvMax, a), Uv(uvMin, uvMax, c)));
        }
    }

    /// <summary>Where a ray from a point inside the unit square leaves it.</summary>
    private static Vector2 RayToSquare(Vector2 from, Vector2 direction)
    {
        float t = float.MaxValue;
        if (direction.X > 1e-6f) t = MathF.Min(t, (1 - from.X) / direction.X);
        if (direction.X < -1e-6f) t = MathF.Min(t, -from.X / direction.X);
        if (direction.Y > 1e-6f) t = MathF.Min(t, (1 - from.Y) / direction.Y);
        if (direction.Y < -1e-6f) t = MathF.Min(t, -from.Y / direction.Y);
        Vector2 p = from + direction * t;
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    /// <summary>A corner between two boundary points on neighbouring edges of the unit square (the steps are small enough for one).</summary>
    private static IEnumerable<Vector2> CornersBetween(Vector2 a, Vector2 b)
    {
        if (Edge(a) is int ea && Edge(b) is int eb && ea != eb)
        {
            Vector2 corner = new(Pick(a.X, b.X), Pick(a.Y, b.Y));
            if (Edge(corner) is null)
            {
                yield return corner;
            }
        }

        static float Pick(float p, float q) => p is 0f or 1f ? p : q;
    }

    /// <summary>Which side of the unit square a boundary point lies on; null for a corner.</summary>
    private static int? Edge(Vector2 p)
    {
        bool x0 = p.X <= 1e-6f, x1 = p.X >= 1 - 1e-6f, y0 = p.Y <= 1e-6f, y1 = p.Y >= 1 - 1e-6f;
        int sides = (x0 ? 1 : 0) + (x1 ? 1 : 0) + (y0 ? 1 : 0) + (y1 ? 1 : 0);
        if (sides != 1)
        {
            return null;
        }
        return x0 ? 0 : x1 ? 1 : y0 ? 2 : 3;
    }

    private static Vector2 At(Rect rect, Vector2 t) => new(rect.x + rect.width * t.X, rect.y + rect.height * t.Y);

    private static Vector2 Uv(Vector2 min, Vector2 max, Vector2 t) => min + (max - min) * t;

    private static (float[] Xs, float[] Ys, float[] Us, float[] Vs) SliceLines(Rect rect, Vector2 uvMin, Vector2 uvMax, Vector2 spriteSize, Vector4 border, float unitsPerPixel)
    {
        // border: left, bottom, right, top in sprite pixels.
        float left = border.X * unitsPerPixel, bottom = border.Y * unitsPerPixel, right = border.Z * unitsPerPixel, top = border.W * unitsPerPixel;
        if (left + right > rect.width && left + right > 0)
        {
            float k = rect.width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > rect.height && bottom + top > 0)
        {
            float k = rect.height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        Vector2 uvPerPixel = (uvMax - uvMin) / spriteSize;
        float[] xs = [rect.xMin, rect.xMin + left, rect.xMax - right, rect.xMax];
        float[] ys = [rect.yMin, rect.yMin + bottom, rect.yMax - top, rect.yMax];
        float[] us = [uvMin.X, uvMin.X + border.X * uvPerPixel.X, uvMax.X - border.Z * uvPerPixel.X, uvMax.X];
        float[] vs = [uvMin.Y, uvMin.Y + border.Y * uvPerPixel.Y, uvMax.Y - border.W * uvPerPixel.Y, uvMax.Y];
        return (xs, ys, us, vs);
    }
}
