using System.Runtime.InteropServices;

namespace Brimvale.Services;

/// <summary>
/// A raw LZMA1 coder of the system's liblzma: no header, no end marker when the length is known.
/// Its state lives in native memory, so it never moves while the library holds pointers into it.
/// </summary>
internal sealed unsafe class LzmaCoder : IDisposable
{
    private const uint PRESET = 6;

    private static readonly Lazy<bool> s_available = new(Probe);

    private readonly LzmaNative.Stream* m_stream;

    private LzmaCoder(LzmaNative.OptionsLzma options, bool encoder)
    {
        m_stream = (LzmaNative.Stream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaNative.Stream));
        LzmaNative.Filter* filters = stackalloc LzmaNative.Filter[2];
        filters[0] = new LzmaNative.Filter { Id = LzmaNative.FILTER_LZMA1EXT, Options = &options };
        filters[1] = new LzmaNative.Filter { Id = LzmaNative.VLI_UNKNOWN };
        LzmaNative.Return status = encoder ? LzmaNative.lzma_raw_encoder(m_stream, filters) : LzmaNative.lzma_raw_decoder(m_stream, filters);
        if (status != LzmaNative.Return.Ok)
        {
            NativeMemory.Free(m_stream);
            throw status == LzmaNative.Return.MemError
                ? new OutOfMemoryException("liblzma could not allocate its coder")
                : new InvalidDataException($"liblzma refused the coder options ({status}).");
        }
    }

    /// <summary>True when liblzma is on the machine and new enough to code LZMA1 without an end marker (xz 5.4).</summary>
    public static bool Available => s_available.Value;

    /// <summary>The properties byte (lc, lp, pb) of an encoder; 0 for a decoder.</summary>
    public byte PropertiesByte { get; private init; }

    public static LzmaCoder Encoder(uint dictionary)
    {
        LzmaNative.OptionsLzma options = EncoderOptions(dictionary);
        return new LzmaCoder(options, encoder: true) { PropertiesByte = (byte)((options.Pb * 5 + options.Lp) * 9 + options.Lc) };
    }

    /// <summary>A decoder for the given properties; a length of -1 means unknown, read to the end marker.</summary>
    public static LzmaCoder Decoder(byte properties, uint dictionary, long length)
    {
        var options = new LzmaNative.OptionsLzma
        {
            DictSize = dictionary,
            Lc = (uint)(properties % 9),
            Lp = (uint)(properties / 9 % 5),
            Pb = (uint)(properties / 45),
            ExtFlags = LzmaNative.LZMA1EXT_ALLOW_EOPM,
        };
        ulong size = length < 0 ? LzmaNative.VLI_UNKNOWN : (ulong)length;
        options.ExtSizeLow = (uint)size;
        options.ExtSizeHigh = (uint)(size >> 32);
        return new LzmaCoder(options, encoder: false);
    }

    /// <summary>
    /// Codes as much of <paramref name="input"/> into <paramref name="output"/> as fits; with
    /// <paramref name="finish"/> the input given is the last.
    /// </summary>
    public LzmaNative.Return Code(ReadOnlySpan<byte> input, Span<byte> output, bool finish, out int consumed, out int produced)
    {
        fixed (byte* i = input)
        fixed (byte* o = output)
        {
            m_stream->NextIn = i;
            m_stream->AvailIn = (nuint)input.Length;
            m_stream->NextOut = o;
            m_stream->AvailOut = (nuint)output.Length;
            LzmaNative.Return status = LzmaNative.lzma_code(m_stream, finish ? LzmaNative.FINISH : LzmaNative.RUN);
            consumed = input.Length - (int)m_stream->AvailIn;
            produced = output.Length - (int)m_stream->AvailOut;
            m_stream->NextIn = null;
            m_stream->NextOut = null;
            return status;
        }
    }

    public void Dispose()
    {
        LzmaNative.lzma_end(m_stream);
        NativeMemory.Free(m_stream);
    }

    private static LzmaNative.OptionsLzma EncoderOptions(uint dictionary)
    {
        LzmaNative.OptionsLzma options;
        if (LzmaNative.lzma_lzma_preset(&options, PRESET))
        {
            throw new InvalidOperationException($"liblzma does not know preset {PRESET}");
        }
        options.DictSize = dictionary;
        options.ExtFlags = 0;
        options.ExtSizeLow = 0;
        options.ExtSizeHigh = 0;
        return options;
    }

    private static bool Probe()
    {
        try
        {
            new LzmaCoder(EncoderOptions(1 << 12), encoder: true).Dispose();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            return false;
        }
    }
}
