/*
 * Tests that AtomicFile puts new content in place whole or leaves the old file as it was, with no
 * temporary file remaining. Forms wraps the four ways of writing as functions returning a Task, so
 * one theory body covers them all. Every test works in a temporary folder of its own and mostly
 * judges the outcome by the folder's complete listing, which Names returns.
 */
using System.Text;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("atomic").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>
    /// Ordinal order makes the listing comparable with a fixed array; folders are listed too, which
    /// the test with a folder as target relies on.
    /// </summary>
    private string[] Names() => Directory.GetFileSystemEntries(m_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Each form writes "new" to the path.</summary>
    public static TheoryData<string, Func<string, Task>> Forms => new()
    {
        { "Write", path => Task.Run(() => AtomicFile.Write(path, stream => stream.Write("new"u8))) },
        { "WriteAllBytes", path => Task.Run(() => AtomicFile.WriteAllBytes(path, "new"u8.ToArray())) },
        { "WriteAllText", path => Task.Run(() => AtomicFile.WriteAllText(path, "new")) },
        { "WriteAsync", path => AtomicFile.WriteAsync(path, (stream, token) => stream.WriteAsync("new"u8.ToArray(), token).AsTask(), CancellationToken.None) },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task Each_form_replaces_the_file_even_a_read_only_one(string form, Func<string, Task> write)
    {
        string path = Path.Combine(m_folder, "data.txt");
        File.WriteAllText(path, "old content");
        // Writing into a read-only file in place is normally refused, so this passes only if the
        // file itself is replaced.
        File.SetAttributes(path, FileAttributes.ReadOnly);

        await write(path);

        // The form is passed as the message, so a failure tells which way of writing broke.
        Assert.True(File.ReadAllBytes(path).SequenceEqual("new"u8.ToArray()), form);
        Assert.Equal(["data.txt"], Names());
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task A_target_that_is_a_folder_fails_and_leaves_no_temporary_file(string form, Func<string, Task> write)
    {
        string path = Path.Combine(m_folder, "taken");
        Directory.CreateDirectory(path);

        // The synchronous forms throw inside Task.Run, so awaiting brings their exception out just
        // as it does for WriteAsync. Any subclass of IOException will do.
        await Assert.ThrowsAnyAsync<IOException>(() => write(path));

        Assert.True(Names().SequenceEqual(["taken"]), form);
    }

    [Fact]
    public async Task A_writer_that_fails_halfway_keeps_the_previous_file()
    {
        string path = Path.Combine(m_folder, "save.txt");
        File.WriteAllText(path, "previous");

        // The writer throws after four bytes went to the stream, so the old content survives only
        // if they never reached the target.
        Assert.Throws<InvalidDataException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("half"u8);
            throw new InvalidDataException("cut");
        }));
        // The token is cancelled before the call. ThrowsAny is needed because a cancelled task
        // usually throws the subclass TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() =>
            AtomicFile.WriteAsync(path, (stream, token) => stream.WriteAsync("half"u8.ToArray(), token).AsTask(), new CancellationToken(canceled: true)));

        Assert.Equal("previous", File.ReadAllText(path));
        Assert.Equal(["save.txt"], Names());
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task The_next_write_removes_what_killed_writes_of_the_same_file_left_behind(string form, Func<string, Task> write)
    {
        string path = Path.Combine(m_folder, "save.lua");
        File.WriteAllText(path, "old");
        // What a kill -9 in the middle of earlier writes leaves; and files that are not leftovers of this one.
        string[] leftovers = [$"save.lua.{Guid.NewGuid():N}.tmp", $"save.lua.{Guid.NewGuid():N}.tmp"];
        // Each is a near miss: a leftover of save.lua.broken, which shares the prefix, one of
        // another file, a .tmp name without a GUID, and a name without .tmp. A clean-up matching
        // only "save.lua.*" would delete three of them.
        string[] others = [$"save.lua.broken.{Guid.NewGuid():N}.tmp", $"prefs.json.{Guid.NewGuid():N}.tmp", "save.lua.notes.tmp", "save.lua.broken"];
        foreach (string name in leftovers.Concat(others))
        {
            File.WriteAllText(Path.Combine(m_folder, name), "left");
        }

        await write(path);

        Assert.True(File.ReadAllBytes(path).SequenceEqual("new"u8.ToArray()), form);
        Assert.Equal(others.Append("save.lua").Order(StringComparer.Ordinal), Names());
    }

    [Fact]
    public async Task Writes_of_one_file_at_the_same_time_never_remove_each_others_temporary_file()
    {
        string path = Path.Combine(m_folder, "state.json");

        // Eight writers make 400 writes to one path. WhenAll passes on the exception of any writer
        // that fails, for example because its temporary file vanished. The final content is not
        // checked, as the last writer is not known.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() =>
        {
            for (int n = 0; n < 50; n++)
            {
                AtomicFile.WriteAllText(path, $"writer {i} write {n}");
            }
        })));

        Assert.Equal(["state.json"], Names());
    }

    [Fact]
    public void Text_is_UTF8_without_a_byte_order_mark()
    {
        string path = Path.Combine(m_folder, "text.txt");

        AtomicFile.WriteAllText(path, "é");

        // GetBytes adds no mark, so the file must be exactly the two bytes C3 A9; a mark would put
        // EF BB BF before them.
        Assert.Equal(Encoding.UTF8.GetBytes("é"), File.ReadAllBytes(path));
    }
}
