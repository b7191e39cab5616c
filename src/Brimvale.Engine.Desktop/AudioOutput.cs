using Microsoft.Xna.Framework.Audio;

namespace Brimvale.Engine.Desktop;

/// <summary>Opens the sound device; a machine without one runs mute.</summary>
public static class AudioOutput
{
    public static bool IsAvailable { get; private set; }

    public static void Open()
    {
        try
        {
            SoundEffect.Initialize();
            IsAvailable = true;
        }
        catch (NoAudioHardwareException)
        {
            IsAvailable = false;
            Debug.LogWarning("No sound device found: audio is muted.");
        }
    }
}
