using Brimvale.Engine.Desktop.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Brimvale.Engine.Desktop;

/// <summary>Opens the sound device and plays the engine's audio sources on it; a machine without one runs mute.</summary>
public static class AudioOutput
{
    // MonoGame tries the device once; after a failure every later sound call would throw.
    private static bool? s_opened;

    /// <summary>True when the device opened and sources play on it.</summary>
    public static bool Open()
    {
        if (s_opened is null)
        {
            try
            {
                using AlsaErrorSilencer? silencer = AlsaErrorSilencer.Start();
                SoundEffect.Initialize();
                s_opened = true;
            }
            catch (NoAudioHardwareException)
            {
                Debug.LogWarning("No sound device found: audio is muted.");
                s_opened = false;
            }
        }
        if (s_opened == true)
        {
            AudioSettings.backend = new OpenAlAudioBackend();
        }
        return s_opened.Value;
    }
}
