using Microsoft.Xna.Framework.Audio;

namespace Brimvale.Engine.Desktop;

/// <summary>Opens the sound device; a machine without one runs mute.</summary>
public static class AudioOutput
{
    public static void Open()
    {
        try
        {
            using AlsaErrorSilencer? silencer = AlsaErrorSilencer.Start();
            SoundEffect.Initialize();
        }
        catch (NoAudioHardwareException)
        {
            Debug.LogWarning("No sound device found: audio is muted.");
        }
    }
}
