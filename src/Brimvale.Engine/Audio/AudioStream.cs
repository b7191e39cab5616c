namespace Brimvale.Engine;

/// <summary>Interleaved float samples read a buffer at a time, from a decoder or from memory.</summary>
public abstract class AudioStream : IDisposable
{
    public abstract int channels { get; }

    /// <summary>Sample frames a second.</summary>
    public abstract int frequency { get; }

    /// <summary>Sample frames in the whole stream.</summary>
    public abstract long frames { get; }

    /// <summary>Fills <paramref name="buffer"/> from the current frame on; gives the samples read, 0 at the end.</summary>
    /// <exception cref="InvalidDataException">The encoded data is corrupt.</exception>
    public abstract int Read(Span<float> buffer);

    /// <summary>Moves to a sample frame.</summary>
    public abstract void Seek(long frame);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
