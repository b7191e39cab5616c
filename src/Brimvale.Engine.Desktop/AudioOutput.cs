using Brimvale.Engine.Desktop.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Brimvale.Engine.Desktop;

/// <summary>Opens the sound device and plays the engine's audio sources on it; a machine without one runs mute.</summary>
public static class AudioOutput
{
    /// <summary>True when the device opened and sources play on it.</summary>
    public static bool Open()
    {
        try
        {
            SoundEffect.Initialize();
        }
        catch (NoAudioHardwareException)
        {
            Debug.LogWarning("No sound device found: audio is muted.");
            return false;
        }
        AudioSettings.backend = new OpenAlAudioBackend();
        return true;
    }
}
