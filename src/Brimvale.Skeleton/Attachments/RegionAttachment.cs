using System.Numerics;

namespace Brimvale.Skeletal;

/// <summary>A rectangle of an atlas image, placed in its bone's space by offset, rotation and scale.</summary>
public sealed class RegionAttachment : Attachment
{
    public RegionAttachment(string name) : base(name)
    {
    }

    public float x { get; set; }
    public float y { get; set; }
    public float rotation { get; set; }
    public float scaleX { get; set; } = 1f;
    public float scaleY { get; set; } = 1f;
    public float width { get; set; }
    public float height { get; set; }

    /// <summary>The corners in bone space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Span<Vector2> corners)
    {
        float hw = width / 2f * scaleX, hh = height / 2f * scaleY;
        float radians = rotation * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        corners[0] = Corner(-hw, -hh);
        corners[1] = Corner(-hw, hh);
        corners[2] = Corner(hw, hh);
        corners[3] = Corner(hw, -hh);

        Vector2 Corner(float lx, float ly) => new(lx * cos - ly * sin + x, lx * sin + ly * cos + y);
    }

    public override Attachment Copy() => new RegionAttachment(name)
    {
        region = region,
        path = path,
        color = color,
        timelineAttachment = timelineAttachment,
        x = x,
        y = y,
        rotation = rotation,
        scaleX = scaleX,
        scaleY = scaleY,
        width = width,
        height = height,
    };
}
