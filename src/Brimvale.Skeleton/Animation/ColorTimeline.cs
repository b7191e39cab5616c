using Brimvale.Engine;

namespace Brimvale.Skeletal;

/// <summary>A slot's colour, red, green, blue and alpha met linearly between keys.</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public ColorTimeline(int keyCount, int slotIndex) : base(keyCount, 4) => this.slotIndex = slotIndex;

    public int slotIndex { get; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events)
    {
        Span<float> v = stackalloc float[4];
        Sample(time, v);
        skeleton.slots[slotIndex].color = new Color(v[0], v[1], v[2], v[3]);
    }
}
