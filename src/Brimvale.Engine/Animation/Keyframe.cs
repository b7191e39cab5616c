namespace Brimvale.Engine;

/// <summary>A value at a time on an <see cref="AnimationCurve"/>.</summary>
public struct Keyframe
{
    public float time;
    public float value;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}
