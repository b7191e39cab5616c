namespace Brimvale.Engine;

/// <summary>Where audio sources play: a silent clock without a device, the sound card on the desktop.</summary>
public interface IAudioBackend
{
    IAudioVoice CreateVoice(AudioClip clip);
}
