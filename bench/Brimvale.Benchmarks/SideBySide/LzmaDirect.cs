/*
 * Compresses or decompresses a whole buffer through liblzma. Both entry points go to Code, which
 * keeps the native stream struct in unmanaged memory, sets its fields by offset, and calls
 * lzma_code until the stream ends, doubling the output array whenever it is full.
 */
using System.Runtime.InteropServices;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// The system's liblzma called directly, the plainest way: its LZMA-alone coder over a whole
/// buffer, preset 6 with a 4 MiB dictionary, output grown as it fills. The reference for our helpers.
/// </summary>
internal static unsafe class LzmaDirect
{
    private const string LIB = "liblzma.so.5";
    /// <summary>
    /// Both sizes are upper bounds for the native structs, not their exact lengths.
    /// </summary>
    private const int STREAM_SIZE = 256;
    private const int OPTIONS_SIZE = 256;
    private const int FINISH = 3;
    private const int OK = 0;
    private const int STREAM_END = 1;

    // Offsets of lzma_stream's first fields on 64-bit Linux.
    private const int NEXT_IN = 0;
    private const int AVAIL_IN = 8;
    private const int NEXT_OUT = 24;
    private const int AVAIL_OUT = 32;
    private const int TOTAL_OUT = 40;

    public static byte[] Compress(byte[] input)
    {
        // The preset fills the whole struct, so it must run before the dictionary size, the first
        // field, is overwritten with 1 << 22 (4 MiB). A nonzero result means failure.
        byte* options = stackalloc byte[OPTIONS_SIZE];
        if (lzma_lzma_preset(options, 6) != 0)
        {
            throw new InvalidOperationException("liblzma has no preset 6");
        }
        *(uint*)options = 1 << 22;
        // A quarter of the input is only a first guess; Code grows the array if it is too small.
        return Code(input, options, input.Length / 4);
    }

    public static byte[] Decompress(byte[] input) => Code(input, null, input.Length * 8);

    /// <summary>Encodes with the options given, decodes without.</summary>
    private static byte[] Code(byte[] input, byte* encoderOptions, int capacity)
    {
        // liblzma expects a new stream to be all zeros, and unmanaged memory keeps its address
        // fixed between calls.
        byte* stream = (byte*)NativeMemory.AllocZeroed(STREAM_SIZE);
        try
        {
            // The largest ulong means no memory limit for the decoder.
            int started = encoderOptions != null ? lzma_alone_encoder((IntPtr)stream, encoderOptions) : lzma_alone_decoder((IntPtr)stream, ulong.MaxValue);
            if (started != OK)
            {
                throw new InvalidOperationException("liblzma could not start its coder");
            }
            byte[] output = new byte[Math.Max(capacity, 1 << 16)];
            fixed (byte* source = input)
            {
                *(byte**)(stream + NEXT_IN) = source;
                *(nuint*)(stream + AVAIL_IN) = (nuint)input.Length;
                while (true)
                {
                    // Output continues where the last pass stopped: with 65,536 bytes done in a
                    // full array of 65,536, the array doubles and writing resumes at offset
                    // 65,536.
                    long done = *(long*)(stream + TOTAL_OUT);
                    if (done == output.Length)
                    {
                        Array.Resize(ref output, output.Length * 2);
                    }
                    int status;
                    // Pinned anew on each pass because a resize replaces the array, whereas the
                    // input stays pinned throughout as liblzma advances its own pointer into it.
                    fixed (byte* target = output)
                    {
                        *(byte**)(stream + NEXT_OUT) = target + done;
                        *(nuint*)(stream + AVAIL_OUT) = (nuint)(output.Length - done);
                        status = lzma_code((IntPtr)stream, FINISH);
                    }
                    if (status == STREAM_END)
                    {
                        Array.Resize(ref output, (int)*(long*)(stream + TOTAL_OUT));
                        return output;
                    }
                    if (status != OK)
                    {
                        throw new InvalidOperationException($"liblzma failed ({status})");
                    }
                }
            }
        }
        finally
        {
            // Releases the coder's internal memory, so it must come before the struct itself is
            // freed.
            lzma_end((IntPtr)stream);
            NativeMemory.Free(stream);
        }
    }

    [DllImport(LIB)]
    private static extern int lzma_lzma_preset(byte* options, uint preset);

    [DllImport(LIB)]
    private static extern int lzma_alone_encoder(IntPtr stream, byte* options);

    [DllImport(LIB)]
    private static extern int lzma_alone_decoder(IntPtr stream, ulong memlimit);

    [DllImport(LIB)]
    private static extern int lzma_code(IntPtr stream, int action);

    [DllImport(LIB)]
    private static extern void lzma_end(IntPtr stream);
}
