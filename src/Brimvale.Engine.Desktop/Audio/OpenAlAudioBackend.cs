using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;

namespace Brimvale.Engine.Desktop.Audio;

/// <summary>Plays on the sound card through MonoGame's OpenAL audio: decoded clips as sound effects, streamed ones buffer by buffer.</summary>
public sealed class OpenAlAudioBackend : IAudioBackend
{
    // One converted copy of a decoded clip, shared by its voices and dropped with the clip.
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> m_effects = new();

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (clip.loadType == AudioClipLoadType.Streaming)
        {
            return new StreamVoice(clip);
        }
        SoundEffect effect = m_effects.GetValue(clip, ToEffect);
        return new EffectVoice(effect.CreateInstance(), clip.length);
    }

    private static SoundEffect ToEffect(AudioClip clip)
    {
        ReadOnlySpan<float> samples = clip.sampleData!.Value.Span;
        var bytes = new byte[Pcm16.BytesFor(clip.samples, clip.channels)];
        Pcm16.Convert(samples, clip.channels, bytes);
        return new SoundEffect(bytes, clip.frequency, (AudioChannels)Pcm16.OutputChannels(clip.channels));
    }
}
