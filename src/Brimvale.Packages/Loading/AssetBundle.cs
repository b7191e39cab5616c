using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Brimvale.Packages;

/// <summary>
/// A loaded bundle archive: its index in memory, its data read on demand from the stream it was loaded
/// from. The stream stays open while the bundle is in use; whoever opened it closes it.
/// </summary>
public sealed class AssetBundle
{
    private const int DEFAULT_READ_BUFFER = 64 * 1024;

    private readonly Stream m_stream;
    private readonly Dictionary<string, (long Offset, long Length)> m_entries;
    private readonly string[] m_names;
    private readonly object m_readLock = new();

    private AssetBundle(string name, Stream stream, Dictionary<string, (long, long)> entries, string[] names)
    {
        Name = name;
        m_stream = stream;
        m_entries = entries;
        m_names = names;
    }

    /// <summary>The file the bundle came from, for messages.</summary>
    public string Name { get; }

    /// <summary>
    /// Loads a bundle from a seekable stream of its plain bytes. When <paramref name="crc"/> is not 0 the
    /// whole stream is checked against it first. Reads go through a buffer of the given size (0: a default).
    /// </summary>
    /// <exception cref="InvalidDataException">The CRC does not match or the bytes are not a bundle archive.</exception>
    public static AssetBundle LoadFromStream(Stream stream, uint crc = 0, uint managedReadBufferSize = 0)
    {
        ArgumentNullException.ThrowIfNull(stream);
        string name = stream is FileStream file ? file.Name : "bundle stream";
        if (!stream.CanSeek || !stream.CanRead)
        {
            throw new ArgumentException($"The stream of {name} must be readable and seekable.", nameof(stream));
        }
        int bufferSize = managedReadBufferSize == 0 ? DEFAULT_READ_BUFFER : (int)Math.Min(managedReadBufferSize, 1 << 20);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            stream.Position = 0;
            if (crc != 0)
            {
                uint actual = ComputeCrc(stream, buffer.AsSpan(0, bufferSize));
                if (actual != crc)
                {
                    throw new InvalidDataException($"The bundle {name} fails its CRC check: {actual:x8} where {crc:x8} was expected.");
                }
                stream.Position = 0;
            }
            return ReadIndex(name, stream, bufferSize);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The same as <see cref="LoadFromStream"/>, on a worker thread.</summary>
    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream, uint crc = 0, uint managedReadBufferSize = 0) =>
        new(Task.Run(() => LoadFromStream(stream, crc, managedReadBufferSize)));

    /// <summary>The paths of the entries, in archive order.</summary>
    public IReadOnlyList<string> GetAllAssetNames() => m_names;

    public bool Contains(string assetPath) => m_entries.ContainsKey(assetPath);

    /// <summary>The bytes of one entry. Safe from several threads at once.</summary>
    public byte[] LoadAssetBytes(string assetPath)
    {
        if (!m_entries.TryGetValue(assetPath, out var entry))
        {
            throw new KeyNotFoundException($"The bundle {Name} holds no entry {assetPath}.");
        }
        byte[] bytes = new byte[entry.Length];
        lock (m_readLock)
        {
            m_stream.Position = entry.Offset;
            m_stream.ReadExactly(bytes);
        }
        return bytes;
    }

    private static uint ComputeCrc(Stream stream, Span<byte> buffer)
    {
        var crc = new Crc32();
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            crc.Append(buffer[..read]);
        }
        return crc.GetCurrentHashAsUInt32();
    }

    private static AssetBundle ReadIndex(string name, Stream stream, int bufferSize)
    {
        long length = stream.Length;
        var reader = new BufferedStream(stream, Math.Max(bufferSize, 256));
        Span<byte> header = stackalloc byte[BundleArchive.HEADER_SIZE];
        if (length < BundleArchive.HEADER_SIZE || reader.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
        {
            throw new InvalidDataException($"The bundle {name} is too short to be a bundle archive ({length} bytes).");
        }
        if (!header[..4].SequenceEqual(BundleArchive.Magic))
        {
            throw new InvalidDataException($"The file {name} is not a bundle archive (or was scrambled with another key).");
        }
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        // Each entry needs at least 18 index bytes, which bounds a corrupt count before anything is allocated.
        if (count > (length - BundleArchive.HEADER_SIZE) / 18)
        {
            throw new InvalidDataException($"The bundle {name} is damaged: its index claims {count} entries.");
        }
        var entries = new Dictionary<string, (long, long)>((int)count, StringComparer.Ordinal);
        var names = new string[count];
        byte[] pathBytes = new byte[BundleArchive.MAX_PATH_BYTES];
        Span<byte> numbers = stackalloc byte[16];
        Span<byte> pathLength = stackalloc byte[2];
        for (int i = 0; i < count; i++)
        {
            ReadExactly(reader, pathLength, name);
            int size = BinaryPrimitives.ReadUInt16LittleEndian(pathLength);
            ReadExactly(reader, pathBytes.AsSpan(0, size), name);
            ReadExactly(reader, numbers, name);
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(numbers);
            ulong entryLength = BinaryPrimitives.ReadUInt64LittleEndian(numbers[8..]);
            if (offset > (ulong)length || entryLength > (ulong)length - offset || entryLength > (ulong)Array.MaxLength)
            {
                throw new InvalidDataException($"The bundle {name} is damaged: entry {i} lies outside the file.");
            }
            string path = Encoding.UTF8.GetString(pathBytes, 0, size);
            if (!entries.TryAdd(path, ((long)offset, (long)entryLength)))
            {
                throw new InvalidDataException($"The bundle {name} is damaged: it holds {path} twice.");
            }
            names[i] = path;
        }
        return new AssetBundle(name, stream, entries, names);
    }

    private static void ReadExactly(Stream stream, Span<byte> into, string name)
    {
        if (stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false) < into.Length)
        {
            throw new InvalidDataException($"The bundle {name} is damaged: its index ends early.");
        }
    }
}
