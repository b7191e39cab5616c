namespace Brimvale.Engine;

/// <summary>Encodings of audio files, by the names scripts pass.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    ACC = 1,
    AIFF = 2,
    MPEG = 13,
    OGGVORBIS = 14,
    WAV = 20,
}
