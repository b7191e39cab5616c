/*
 * Scales a bone from its setup values, not its current ones, so repeated applies don't accumulate:
 * setup 2 with key 1.5 gives 3 each time.
 */
namespace Brimvale.Skeletal;

/// <summary>A bone's scale: the setup scale times the key's x, y.</summary>
public sealed class ScaleTimeline : CurveTimeline
{
    public ScaleTimeline(int keyCount, int boneIndex) : base(keyCount, 2) => this.boneIndex = boneIndex;

    public int boneIndex { get; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events)
    {
        Span<float> v = stackalloc float[2];
        Sample(time, v);
        Bone bone = skeleton.bones[boneIndex];
        bone.scaleX = bone.data.scaleX * v[0];
        bone.scaleY = bone.data.scaleY * v[1];
    }
}
