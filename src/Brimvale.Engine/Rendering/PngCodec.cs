/*
 * Converts between PNG bytes and Color32 arrays. Encode flips the rows to top first, filters each
 * with the cheapest predictor, compresses them and wraps the result in checksummed chunks. Decode
 * first has ReadLayout walk the chunks and check the declared size, then inflates the joined image
 * data and lets Unfilter rebuild the rows and place the pixels, once for a plain image or once per
 * interlace pass. RawSize and Decode must agree on the pass sizes, since the inflated buffer is
 * cut to RawSize. Bad input is reported as InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brimvale.Engine;

/// <summary>
/// Reads and writes PNG images. Reads 8- and 16-bit grey, grey-alpha, RGB and RGBA, palette
/// images of 1 to 8 bits with transparency, and interlaced images; writes 8-bit RGBA. Pixel arrays
/// are bottom row first, as textures keep them.
/// </summary>
internal static class PngCodec
{
    // Deflate packs at most 1032 bytes into one (a 258-byte match in two bits).
    private const long DEFLATE_MAX_RATIO = 1032;

    /// <summary>
    /// Encode writes these bytes first and HasSignature compares them; chunk reading starts right
    /// behind them.
    /// </summary>
    private static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>
    /// Needs at least width times height pixels, or the indexing below throws.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        int stride = width * 4;
        var raw = new byte[height * stride];
        for (int row = 0; row < height; row++)
        {
            // PNG rows run top to bottom.
            int source = (height - 1 - row) * width;
            // In a 4 x 3 image, output row 0 reads from index 8, the last row of the array.
            for (int x = 0; x < width; x++)
            {
                Color32 c = pixels[source + x];
                int o = row * stride + x * 4;
                raw[o] = c.r;
                raw[o + 1] = c.g;
                raw[o + 2] = c.b;
                raw[o + 3] = c.a;
            }
        }
        using var compressed = new MemoryStream();
        // The inner block closes the compressor before the buffer is read below; closing it writes
        // the last compressed data and the trailing checksum, without which the stream would be
        // incomplete.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // One byte longer than the row, because each row starts with the number of its filter.
            // Both buffers are reused for all rows.
            var filtered = new byte[stride + 1];
            var candidate = new byte[stride + 1];
            for (int row = 0; row < height; row++)
            {
                ReadOnlySpan<byte> line = raw.AsSpan(row * stride, stride);
                // Prediction uses the unfiltered row above, which is what a decoder has rebuilt by
                // then. The first row gets an empty span, which Filter treats as zeros.
                ReadOnlySpan<byte> previous = row > 0 ? raw.AsSpan((row - 1) * stride, stride) : default;
                ChooseFilter(line, previous, filtered, candidate);
                z.Write(filtered);
            }
        }
        using var png = new MemoryStream();
        png.Write(s_signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits per sample and colour type 6, RGBA. The three bytes left at zero include the
        // interlace method, so the image is written as a single pass.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>Picks, per row, the filter with the smallest sum of absolute values: a cheap predictor of good compression.</summary>
    private static void ChooseFilter(ReadOnlySpan<byte> line, ReadOnlySpan<byte> previous, byte[] best, byte[] candidate)
    {
        long bestScore = long.MaxValue;
        for (byte filter = 0; filter <= 4; filter++)
        {
            if (previous.IsEmpty && filter is 2 or 4)
            {
                continue; // on the first row these equal "none" and "sub"
            }
            candidate[0] = filter;
            long score = Filter(filter, line, previous, candidate.AsSpan(1));
            // The first filter tried always beats the starting score, so best is always filled; on
            // a tie the lower filter number stays.
            if (score < bestScore)
            {
                bestScore = score;
                Array.Copy(candidate, best, candidate.Length);
            }
        }
    }

    /// <summary>
    /// Writes the difference between each byte and its prediction, and returns the score
    /// ChooseFilter compares.
    /// </summary>
    private static long Filter(byte filter, ReadOnlySpan<byte> line, ReadOnlySpan<byte> previous, Span<byte> output)
    {
        // Bytes per RGBA pixel: the left neighbour is the same channel of the pixel before, not
        // the byte before.
        const int bpp = 4;
        long score = 0;
        for (int i = 0; i < line.Length; i++)
        {
            int left = i >= bpp ? line[i - bpp] : 0;
            int up = previous.IsEmpty ? 0 : previous[i];
            int predicted = filter switch
            {
                0 => 0,
                1 => left,
                2 => up,
                3 => (left + up) >> 1,
                _ => Paeth(left, up, i >= bpp && !previous.IsEmpty ? previous[i - bpp] : 0),
            };
            // The difference wraps modulo 256, and the decoder's addition wraps it back: 10
            // predicted as 20 is stored as 246, and 246 + 20 gives 10 again.
            byte value = (byte)(line[i] - predicted);
            output[i] = value;
            // Counts the byte as a signed difference, so 246 scores 10 and not 246.
            score += value < 128 ? value : 256 - value;
        }
        return score;
    }

    public static (int width, int height, Color32[] pixels) Decode(ReadOnlySpan<byte> data)
    {
        Layout layout = ReadLayout(data);
        (int width, int height) = (layout.format.width, layout.format.height);
        Format format = layout.format;
        long needed = RawSize(format, layout.interlace);
        // Must come before the cast to int below, which would otherwise cut a larger size down to
        // a wrong one.
        if (needed > Array.MaxLength)
        {
            throw new InvalidDataException($"the PNG image of {width} x {height} pixels is too large to decode");
        }
        byte[] raw = Inflate(layout.idat, (int)needed);
        var pixels = new Color32[width * height];
        if (layout.interlace == 0)
        {
            // A plain image is handled as one pass that starts at the corner and steps by one
            // pixel.
            int used = Unfilter(raw, 0, width, height, format, (0, 0, 1, 1), pixels);
            CheckUsed(used, raw.Length);
        }
        else
        {
            int offset = 0;
            foreach ((int x0, int y0, int dx, int dy) in s_adam7)
            {
                // Rounds up the number of columns the pass touches: with x0 = 4 and dx = 8, a
                // width of 5 gives (5 - 4 + 7) / 8 = 1 and a width of 4 gives 0.
                int passWidth = (width - x0 + dx - 1) / dx;
                int passHeight = (height - y0 + dy - 1) / dy;
                // An empty pass has no bytes in the data, not even filter bytes, so the offset
                // must not move. RawSize skips the same passes.
                if (passWidth <= 0 || passHeight <= 0)
                {
                    continue;
                }
                offset += Unfilter(raw, offset, passWidth, passHeight, format, (x0, y0, dx, dy), pixels);
            }
            CheckUsed(offset, raw.Length);
        }
        return (width, height, pixels);
    }

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(s_signature);

    /// <summary>
    /// The stream holds the bodies of all IDAT chunks joined in order, because one compressed
    /// stream may be split anywhere between them.
    /// </summary>
    private sealed record Layout(Format format, int interlace, MemoryStream idat);

    /// <summary>Reads the chunks, checking their checksums, the header, and that the image data can hold the declared size.</summary>
    private static Layout ReadLayout(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data))
        {
            throw new InvalidDataException("the data is not a PNG image (no PNG signature)");
        }
        int pos = s_signature.Length;
        // A colour type of -1 matches no case in CheckHeader, so an image without an IHDR chunk is
        // rejected there.
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        ushort[]? transparentKey = null;
        var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // A chunk takes 12 bytes besides its body: length, type and checksum, four each. Only
            // IEND ends the loop, so data that stops without it ends up here.
            if (pos + 12 > data.Length)
            {
                throw new InvalidDataException("the PNG image is cut short");
            }
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // Lengths above int.MaxValue read as negative and are refused; the long sum keeps a
            // large length from overflowing past the check.
            if (length < 0 || pos + 12 + (long)length > data.Length)
            {
                throw new InvalidDataException("the PNG image is cut short");
            }
            ReadOnlySpan<byte> typeAndBody = data.Slice(pos + 4, 4 + length);
            // The checksum covers the type and the body but not the length.
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            if (Crc(typeAndBody) != crc)
            {
                throw new InvalidDataException($"the PNG chunk at byte {pos} is damaged (checksum mismatch)");
            }
            string type = System.Text.Encoding.ASCII.GetString(typeAndBody[..4]);
            ReadOnlySpan<byte> body = typeAndBody[4..];
            // Chunk types not named here are skipped once their checksum has passed.
            switch (type)
            {
                case "IHDR":
                    if (body.Length < 13)
                    {
                        throw new InvalidDataException("the PNG header is too short");
                    }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // The meaning depends on the colour type, so IHDR must have been read before:
                    // palette images get one alpha per entry, grey and RGB images get the sample
                    // values of one colour to make transparent. For other types the chunk is
                    // ignored.
                    if (colorType == 3)
                    {
                        paletteAlpha = body.ToArray();
                    }
                    else if (colorType is 0 or 2 && body.Length >= 2)
                    {
                        transparentKey = new ushort[body.Length / 2];
                        for (int i = 0; i < transparentKey.Length; i++)
                        {
                            transparentKey[i] = BinaryPrimitives.ReadUInt16BigEndian(body[(i * 2)..]);
                        }
                    }
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos += 12 + length;
        }
        CheckHeader(width, height, bitDepth, colorType, interlace);
        if (colorType == 3 && palette is null)
        {
            throw new InvalidDataException("the palette PNG image has no palette");
        }
        var format = new Format(width, height, bitDepth, colorType, palette, paletteAlpha, transparentKey);
        // The rows of a non-interlaced image: the least data the declared size needs.
        long rawBytes = height * (1 + ((long)width * format.bitsPerPixel + 7) / 8);
        // Done before Decode allocates its buffers. At the deflate limit, 100 bytes of image data
        // can give at most 103,200 bytes of rows.
        ImageCodec.CheckSize("PNG", width, height, rawBytes, idat.Length, DEFLATE_MAX_RATIO);
        return new Layout(format, interlace, idat);
    }

    /// <summary>
    /// First column, first row, column step and row step of each pass, with rows counted from the
    /// top. The order is that of the passes in the data and must not change: the second entry
    /// covers columns 4, 12, 20 and so on of rows 0, 8, 16.
    /// </summary>
    private static readonly (int x0, int y0, int dx, int dy)[] s_adam7 =
    {
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    };

    /// <summary>
    /// Width and height are those of the whole image even while a pass is decoded; Unfilter needs
    /// them to place rows.
    /// </summary>
    private sealed record Format(int width, int height, int bitDepth, int colorType, byte[]? palette, byte[]? paletteAlpha, ushort[]? transparentKey)
    {
        /// <summary>
        /// A palette image has one channel, the index of its entry.
        /// </summary>
        public int channels => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        public int bitsPerPixel => channels * bitDepth;
        /// <summary>
        /// The distance the row filters look back. Pixels smaller than a byte use the byte before,
        /// hence at least 1; 16-bit RGBA gives 8.
        /// </summary>
        public int bytesPerPixel => Math.Max(1, bitsPerPixel / 8);
    }

    private static void CheckHeader(int width, int height, int bitDepth, int colorType, int interlace)
    {
        // The pairs of colour type and bit depth that ReadPixel can rely on, such as a palette
        // index never exceeding one byte.
        bool valid = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!valid)
        {
            throw new InvalidDataException($"the PNG colour type {colorType} with {bitDepth} bits per sample is not valid");
        }
        if (interlace > 1)
        {
            throw new InvalidDataException($"the PNG interlace method {interlace} is unknown");
        }
    }

    private static void CheckUsed(int used, int available)
    {
        if (used > available)
        {
            throw new InvalidDataException("the PNG image data is shorter than its size says");
        }
    }

    /// <summary>The filtered rows of every pass: what the image data must inflate to.</summary>
    private static long RawSize(Format format, int interlace)
    {
        // Each row is one filter byte plus its bits rounded up to whole bytes: 10 pixels of 1 bit
        // take 1 + 2 = 3 bytes. The long parameters keep the products from overflowing int.
        long Rows(long width, long height) => height * (1 + (width * format.bitsPerPixel + 7) / 8);
        if (interlace == 0)
        {
            return Rows(format.width, format.height);
        }
        long total = 0;
        foreach ((int x0, int y0, int dx, int dy) in s_adam7)
        {
            long passWidth = (format.width - x0 + dx - 1) / dx;
            long passHeight = (format.height - y0 + dy - 1) / dy;
            if (passWidth > 0 && passHeight > 0)
            {
                total += Rows(passWidth, passHeight);
            }
        }
        return total;
    }

    /// <summary>Inflates at most <paramref name="needed"/> bytes: data past the rows is ignored, so no stream can inflate without end.</summary>
    private static byte[] Inflate(MemoryStream idat, int needed)
    {
        // Writing the chunks left the position at the end; without the rewind nothing would be
        // read.
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            byte[] raw = new byte[needed];
            // A stream that ends early gives fewer bytes instead of throwing. The array is then
            // cut to what was read, so the length check in Unfilter notices the gap rather than
            // decoding zeros.
            int read = z.ReadAtLeast(raw, needed, throwOnEndOfStream: false);
            return read == needed ? raw : raw[..read];
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // zlib reports some damaged streams as its own IOException rather than as invalid data.
            throw new InvalidDataException($"the PNG image data cannot be decompressed: {e.Message}", e);
        }
    }

    /// <summary>Undoes the row filters of one image (or interlace pass) and writes its pixels; returns the bytes used.</summary>
    private static int Unfilter(byte[] raw, int offset, int width, int height, Format format, (int x0, int y0, int dx, int dy) pass, Color32[] pixels)
    {
        // Row size of this pass, without the filter byte.
        int stride = (width * format.bitsPerPixel + 7) / 8;
        int bpp = format.bytesPerPixel;
        if (offset + (long)height * (stride + 1) > raw.Length)
        {
            throw new InvalidDataException("the PNG image data is shorter than its size says");
        }
        // Starts as zeros, which is what the filters expect above the first row of each pass.
        // After every row the two buffers swap, so this one holds the rebuilt bytes of the row
        // above.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int row = 0; row < height; row++)
        {
            int start = offset + row * (stride + 1);
            byte filter = raw[start];
            Array.Copy(raw, start + 1, line, 0, stride);
            Reconstruct(filter, line, previous, bpp);
            // Maps the pass row to its image row and flips it to bottom first. In an 8 x 8 image,
            // row 0 of the pass (0, 4, 4, 8) is image row 4 and starts at (8 - 1 - 4) * 8 + 0 =
            // 24.
            int rowStart = (format.height - 1 - (pass.y0 + row * pass.dy)) * format.width + pass.x0;
            // Whole rows can be copied only when pixels are adjacent, samples are single bytes and
            // no transparent colour has to be compared. The last interlace pass also steps by 1
            // and qualifies.
            if (format.bitDepth == 8 && format.colorType is 2 or 6 && pass.dx == 1 && format.transparentKey is null)
            {
                CopyRow(line, format.colorType == 6, pixels.AsSpan(rowStart, width));
            }
            else
            {
                for (int x = 0; x < width; x++)
                {
                    pixels[rowStart + x * pass.dx] = ReadPixel(line, x, format);
                }
            }
            (previous, line) = (line, previous);
        }
        // Includes the filter bytes, so Decode can add it to the offset to find the next pass.
        return height * (stride + 1);
    }

    /// <summary>
    /// Works in place from left to right, so the bytes to the left are already rebuilt when a later
    /// one needs them. Additions wrap modulo 256, undoing the subtraction made when filtering.
    /// </summary>
    private static void Reconstruct(byte filter, byte[] line, byte[] previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // The first pixel has no left neighbour and counts it as zero, so its bytes stay
                // as they are.
                for (int i = bpp; i < line.Length; i++)
                {
                    line[i] += line[i - bpp];
                }
                break;
            case 2:
                for (int i = 0; i < line.Length; i++)
                {
                    line[i] += previous[i];
                }
                break;
            case 3:
                for (int i = 0; i < line.Length; i++)
                {
                    int left = i >= bpp ? line[i - bpp] : 0;
                    // The average is taken on ints: 200 and 100 give 150, where a byte sum would
                    // have wrapped first.
                    line[i] += (byte)((left + previous[i]) >> 1);
                }
                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int left = i >= bpp ? line[i - bpp] : 0;
                    int upLeft = i >= bpp ? previous[i - bpp] : 0;
                    line[i] += (byte)Paeth(left, previous[i], upLeft);
                }
                break;
            default:
                throw new InvalidDataException($"the PNG row filter {filter} is unknown");
        }
    }

    private static void CopyRow(byte[] line, bool alpha, Span<Color32> into)
    {
        if (alpha)
        {
            // Reinterprets the bytes as pixels, which depends on Color32 being four bytes laid out
            // as r, g, b, a.
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(line.AsSpan(0, into.Length * 4)).CopyTo(into);
            return;
        }
        for (int x = 0, o = 0; x < into.Length; x++, o += 3)
        {
            into[x] = new Color32(line[o], line[o + 1], line[o + 2], 255);
        }
    }

    /// <summary>
    /// Takes x within the pass row, not the image column, and expects the line to be unfiltered
    /// already.
    /// </summary>
    private static Color32 ReadPixel(byte[] line, int x, Format f)
    {
        if (f.bitDepth < 8)
        {
            int bitIndex = x * f.bitDepth;
            // The leftmost pixel sits in the highest bits. For 2-bit samples and x = 5, the bit
            // index is 10, so byte 1 is shifted right by 8 - 2 - 2 = 4 and masked with 3.
            int sample = (line[bitIndex >> 3] >> (8 - f.bitDepth - (bitIndex & 7))) & ((1 << f.bitDepth) - 1);
            if (f.colorType == 3)
            {
                return FromPalette(sample, f);
            }
            // Stretches the sample to the full range: a 2-bit 2 becomes 2 * 255 / 3 = 170. The
            // transparent key is compared with the sample before this scaling.
            byte grey = (byte)(sample * 255 / ((1 << f.bitDepth) - 1));
            byte alpha = f.transparentKey is { Length: >= 1 } key && key[0] == sample ? (byte)0 : (byte)255;
            return new Color32(grey, grey, grey, alpha);
        }
        int bytes = f.bitDepth / 8;
        int o = x * f.channels * bytes;
        // Gives the full sample, so a 16-bit transparent colour is matched on both bytes.
        ushort Sample(int channel) => bytes == 1 ? line[o + channel] : BinaryPrimitives.ReadUInt16BigEndian(line.AsSpan(o + channel * 2));
        // For 16-bit samples this is the high byte, which comes first; the low byte is dropped, so
        // 0x12FF becomes 0x12.
        byte Eight(int channel) => line[o + channel * bytes];
        switch (f.colorType)
        {
            case 0:
                {
                    byte alpha = f.transparentKey is { Length: >= 1 } key && key[0] == Sample(0) ? (byte)0 : (byte)255;
                    return new Color32(Eight(0), Eight(0), Eight(0), alpha);
                }
            case 2:
                {
                    byte alpha = f.transparentKey is { Length: >= 3 } key && key[0] == Sample(0) && key[1] == Sample(1) && key[2] == Sample(2) ? (byte)0 : (byte)255;
                    return new Color32(Eight(0), Eight(1), Eight(2), alpha);
                }
            case 3:
                // Palette images have at most 8 bits, so here each pixel is exactly one byte.
                return FromPalette(line[x], f);
            case 4:
                return new Color32(Eight(0), Eight(0), Eight(0), Eight(1));
            default:
                return new Color32(Eight(0), Eight(1), Eight(2), Eight(3));
        }
    }

    private static Color32 FromPalette(int index, Format f)
    {
        // Not null here, because ReadLayout rejects a palette image without a palette.
        byte[] palette = f.palette!;
        if (index * 3 + 2 >= palette.Length)
        {
            throw new InvalidDataException($"the PNG image uses palette entry {index}, beyond its {palette.Length / 3} entries");
        }
        // The alpha list may be shorter than the palette; entries beyond it are opaque.
        byte alpha = f.paletteAlpha is { } a && index < a.Length ? a[index] : (byte)255;
        return new Color32(palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], alpha);
    }

    /// <summary>
    /// Picks whichever of left (a), up (b) and upper left (c) is closest to a + b - c. For 10, 20
    /// and 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20. Ties go to a,
    /// then b; encoder and decoder must keep this order or rows would not rebuild.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length written counts the body only, while the checksum runs over type and body,
    /// matching what ReadLayout checks. The type must be four ASCII characters to fill the space
    /// before the body.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] body)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        output.Write(length);
        var typeAndBody = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typeAndBody);
        body.CopyTo(typeAndBody, 4);
        output.Write(typeAndBody);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typeAndBody));
        output.Write(crc);
    }

    /// <summary>
    /// CRC-32 as PNG uses it: the register starts with all bits set and is inverted at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            // The table entry stands for eight single-bit steps, so each byte costs one lookup.
            c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Shifts out the low bit and, if it was set, mixes in the CRC-32 polynomial in its
                // bit-reversed form, which suits the right shift in Crc.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
