/*
 * Declares the liblzma entry points, constants and struct layouts through which LzmaCoder codes
 * raw LZMA1. A zeroed Stream goes first to lzma_raw_encoder or lzma_raw_decoder with a Filter
 * array, then repeatedly to lzma_code, and last to lzma_end before its memory is freed. Coding
 * failures come back as Return values, not exceptions.
 */
using System.Runtime.InteropServices;

namespace Brimvale.Services;

/// <summary>The system's liblzma (xz), only the calls a raw LZMA1 coder needs.</summary>
internal static unsafe class LzmaNative
{
    private const string LIB = "liblzma.so.5";

    public const ulong FILTER_LZMA1EXT = 0x4000000000000002;
    /// <summary>
    /// Serves twice: as the Id that ends a Filter array, and as the size that tells the decoder the
    /// length is unknown.
    /// </summary>
    public const ulong VLI_UNKNOWN = ulong.MaxValue;
    public const uint LZMA1EXT_ALLOW_EOPM = 1;
    public const int RUN = 0;
    public const int FINISH = 3;

    public enum Return
    {
        Ok = 0,
        StreamEnd = 1,
        MemError = 5,
        MemlimitError = 6,
        FormatError = 7,
        OptionsError = 8,
        DataError = 9,
        BufError = 10,
        ProgError = 11,
    }

    /// <summary>
    /// The library reads and writes these fields by offset, so their order and widths must match
    /// the C struct, reserved ones included.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Stream
    {
        public byte* NextIn;
        public nuint AvailIn;
        public ulong TotalIn;
        public byte* NextOut;
        public nuint AvailOut;
        public ulong TotalOut;
        public IntPtr Allocator;
        public IntPtr Internal;
        public IntPtr Reserved1;
        public IntPtr Reserved2;
        public IntPtr Reserved3;
        public IntPtr Reserved4;
        public ulong SeekPos;
        public ulong ReservedInt2;
        public nuint ReservedInt3;
        public nuint ReservedInt4;
        public int ReservedEnum1;
        public int ReservedEnum2;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct OptionsLzma
    {
        public uint DictSize;
        public IntPtr PresetDict;
        public uint PresetDictSize;
        public uint Lc;
        public uint Lp;
        public uint Pb;
        public int Mode;
        public uint NiceLen;
        public int MatchFinder;
        public uint Depth;
        public uint ExtFlags;
        /// <summary>
        /// The 64-bit uncompressed size is split in two: 0x140000000 (5 GiB) gives 0x40000000 here
        /// and 1 in ExtSizeHigh.
        /// </summary>
        public uint ExtSizeLow;
        public uint ExtSizeHigh;
        public fixed uint ReservedInt[5];
        public fixed int ReservedEnum[4];
        public IntPtr ReservedPtr1;
        public IntPtr ReservedPtr2;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Filter
    {
        public ulong Id;
        public void* Options;
    }

    /// <summary>Fills the options of a compression preset (0 to 9); true when the preset is NOT known.</summary>
    [DllImport(LIB)]
    [return: MarshalAs(UnmanagedType.U1)]
    public static extern bool lzma_lzma_preset(OptionsLzma* options, uint preset);

    [DllImport(LIB)]
    public static extern Return lzma_raw_encoder(Stream* stream, Filter* filters);

    [DllImport(LIB)]
    public static extern Return lzma_raw_decoder(Stream* stream, Filter* filters);

    [DllImport(LIB)]
    public static extern Return lzma_code(Stream* stream, int action);

    /// <summary>
    /// Releases what the library allocated for the coder, not the Stream block itself, which
    /// LzmaCoder frees afterwards.
    /// </summary>
    [DllImport(LIB)]
    public static extern void lzma_end(Stream* stream);
}
