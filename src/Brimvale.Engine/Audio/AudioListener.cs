namespace Brimvale.Engine;

/// <summary>The ears of the game: sources are heard only while an enabled listener is on an active object.</summary>
public sealed class AudioListener : MonoBehaviour
{
    private static float s_volume = 1f;

    /// <summary>The master gain, from 0 to 1.</summary>
    public static float volume
    {
        get => s_volume;
        set => s_volume = Math.Clamp(value, 0f, 1f);
    }

    protected override void Awake() => AudioSettings.s_listeners.Add(this);

    protected override void OnDestroy() => AudioSettings.s_listeners.Remove(this);
}
