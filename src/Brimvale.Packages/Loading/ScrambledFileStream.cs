namespace Brimvale.Packages;

/// <summary>
/// A read-only file stream over a scrambled bundle file: every byte read comes back XORed with the key.
/// The XOR does not depend on the position, so seeking works as on a plain file.
/// </summary>
/// <remarks>
/// A type derived from FileStream routes its span and asynchronous reads through the array overload
/// of Read, so unscrambling there covers them; ReadByte and CopyTo bypass it and are overridden too.
/// </remarks>
public class ScrambledFileStream : FileStream
{
    private readonly byte m_key;

    public ScrambledFileStream(string path, FileMode mode, FileAccess access, FileShare share, byte key)
        : base(path, mode, access, share, bufferSize: 4096)
    {
        if (access != FileAccess.Read)
        {
            throw new ArgumentException($"The bundle file {path} can only be opened for reading.", nameof(access));
        }
        m_key = key;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int read = base.Read(buffer, offset, count);
        ByteScrambler.Apply(buffer.AsSpan(offset, read), m_key);
        return read;
    }

    public override int ReadByte()
    {
        int value = base.ReadByte();
        return value < 0 ? value : value ^ m_key;
    }

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ValidateCopyToArguments(destination, bufferSize);
        byte[] buffer = new byte[bufferSize];
        int read;
        while ((read = Read(buffer, 0, buffer.Length)) > 0)
        {
            destination.Write(buffer, 0, read);
        }
    }
}
