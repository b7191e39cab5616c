namespace Brimvale.Engine;

/// <summary>One clip of an <see cref="Animation"/> component: whether it plays, its time, speed and wrap mode.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip, WrapMode wrapMode)
    {
        this.name = name;
        this.clip = clip;
        this.wrapMode = wrapMode;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    /// <summary>Whether it plays (and poses the object every frame).</summary>
    public bool enabled { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    public float speed { get; set; } = 1f;

    public WrapMode wrapMode { get; set; }

    public float length => clip.length;

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    /// <summary>The clip's own time for <see cref="time"/>: wrapped for loops, mirrored for ping-pong, clamped otherwise.</summary>
    internal float ClipTime()
    {
        float l = length;
        if (l <= 0f)
        {
            return 0f;
        }
        switch (wrapMode)
        {
            case WrapMode.Loop:
                float t = time % l;
                return t < 0f ? t + l : t;
            case WrapMode.PingPong:
                float p = Math.Abs(time) % (2f * l);
                return p > l ? 2f * l - p : p;
            default:
                return Math.Clamp(time, 0f, l);
        }
    }
}
