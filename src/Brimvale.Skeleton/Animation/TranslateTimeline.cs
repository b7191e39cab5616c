namespace Brimvale.Skeletal;

/// <summary>A bone's position: the key's x, y added to the setup position.</summary>
public sealed class TranslateTimeline : CurveTimeline
{
    public TranslateTimeline(int keyCount, int boneIndex) : base(keyCount, 2) => this.boneIndex = boneIndex;

    public int boneIndex { get; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<Event>? events)
    {
        Span<float> v = stackalloc float[2];
        Sample(time, v);
        Bone bone = skeleton.bones[boneIndex];
        bone.x = bone.data.x + v[0];
        bone.y = bone.data.y + v[1];
    }
}
