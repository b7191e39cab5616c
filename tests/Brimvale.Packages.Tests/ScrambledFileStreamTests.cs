/*
 * Checks that ScrambledFileStream gives back the plain bytes of a file stored XORed with a key
 * byte. xUnit builds a new instance for each test case, so the constructor writes a new scrambled
 * file each time and Dispose deletes it. The tests compare what the stream returns with m_plain,
 * which must therefore stay unscrambled.
 */
namespace Brimvale.Packages.Tests;

public sealed class ScrambledFileStreamTests : IDisposable
{
    private const byte KEY = 0xA7;
    private readonly string m_path = Path.GetTempFileName();
    private readonly byte[] m_plain = new byte[10_000];

    public ScrambledFileStreamTests()
    {
        new Random(7).NextBytes(m_plain);
        // Apply changes the array in place, so it gets a copy.
        byte[] stored = (byte[])m_plain.Clone();
        ByteScrambler.Apply(stored, KEY);
        File.WriteAllBytes(m_path, stored);
    }

    /// <summary>
    /// Each name needs its own case in the switch below. A name without one reads nothing and fails
    /// the comparison with 10,000 bytes.
    /// </summary>
    public static TheoryData<string> ReadKinds => new() { "array", "span", "byte", "async-array", "async-memory", "copy", "copy-async", "begin-end" };

    [Theory]
    [MemberData(nameof(ReadKinds))]
    public async Task Every_read_path_unscrambles_exactly_once(string kind)
    {
        using var stream = new ScrambledFileStream(m_path, FileMode.Open, FileAccess.Read, FileShare.Read, KEY);
        var read = new MemoryStream();
        // 777 does not divide 10,000: twelve full reads take 9,324 bytes and the last returns 676,
        // so a partly filled buffer is covered too.
        byte[] buffer = new byte[777];
        int n;
        switch (kind)
        {
            case "array":
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) read.Write(buffer, 0, n);
                break;
            case "span":
                while ((n = stream.Read(buffer.AsSpan())) > 0) read.Write(buffer, 0, n);
                break;
            case "byte":
                while ((n = stream.ReadByte()) >= 0) read.WriteByte((byte)n);
                break;
            case "async-array":
                while ((n = await stream.ReadAsync(buffer, 0, buffer.Length)) > 0) read.Write(buffer, 0, n);
                break;
            case "async-memory":
                while ((n = await stream.ReadAsync(buffer.AsMemory())) > 0) read.Write(buffer, 0, n);
                break;
            case "copy":
                stream.CopyTo(read);
                break;
            case "copy-async":
                await stream.CopyToAsync(read);
                break;
            case "begin-end":
                while ((n = stream.EndRead(stream.BeginRead(buffer, 0, buffer.Length, null, null))) > 0) read.Write(buffer, 0, n);
                break;
        }
        // XOR with the same key twice gives the stored bytes again, so a path that unscrambles in
        // both an override and the overload it calls fails here, as does one that never
        // unscrambles.
        Assert.Equal(m_plain, read.ToArray());
    }

    [Fact]
    public void A_short_read_unscrambles_only_the_bytes_read_and_seeking_keeps_working()
    {
        using var stream = new ScrambledFileStream(m_path, FileMode.Open, FileAccess.Read, FileShare.Read, KEY);
        // Ten bytes are left but 30 are asked for at offset 5. Only buffer[5..15] may change; the
        // 0xEE filler around it shows any byte touched outside the read.
        stream.Seek(-10, SeekOrigin.End);
        byte[] buffer = Enumerable.Repeat((byte)0xEE, 40).ToArray();
        int n = stream.Read(buffer, 5, 30);
        Assert.Equal(10, n);
        Assert.Equal(m_plain[^10..], buffer[5..15]);
        Assert.All(buffer[..5].Concat(buffer[15..]), b => Assert.Equal(0xEE, b));

        stream.Position = 4000;
        Assert.Equal(m_plain[4000], stream.ReadByte());
    }

    [Fact]
    public void It_is_read_only()
    {
        Assert.Throws<ArgumentException>(() => new ScrambledFileStream(m_path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, KEY));
        using var stream = new ScrambledFileStream(m_path, FileMode.Open, FileAccess.Read, FileShare.Read, KEY);
        Assert.False(stream.CanWrite);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(64)]
    [InlineData(1000)]
    public void The_scrambler_undoes_itself_at_every_length(int length)
    {
        // A range on an array makes a new array, so scrambling it leaves m_plain whole for both
        // comparisons.
        byte[] bytes = m_plain[..length];
        ByteScrambler.Apply(bytes, KEY);
        Assert.All(bytes.Select((b, i) => (b, i)), x => Assert.Equal((byte)(m_plain[x.i] ^ KEY), x.b));
        ByteScrambler.Apply(bytes, KEY);
        Assert.Equal(m_plain[..length], bytes);
    }

    public void Dispose() => File.Delete(m_path);
}
