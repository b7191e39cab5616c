namespace Brimvale.Skeletal;

/// <summary>A bone's rotation: the key's angle in degrees added to the setup rotation.</summary>
public sealed class RotateTimeline : CurveTimeline
{
    public RotateTimeline(int keyCount, int boneIndex) : base(keyCount, 1) => this.boneIndex = boneIndex;

    public int boneIndex { get; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events)
    {
        Span<float> v = stackalloc float[1];
        Sample(time, v);
        Bone bone = skeleton.bones[boneIndex];
        bone.rotation = bone.data.rotation + v[0];
    }
}
