/*
 * Checks the file helpers, whose Safe methods mostly report failure through their result instead
 * of an exception. A missing file or an empty path is an ordinary answer and is not logged, while
 * a real failure logs one error line and gives false or null. SafeReadAllBase64 and
 * GetFileNameFromUrl can throw. Each test works in its own TempFolder, and LogCapture collects the
 * log lines where logging is part of the check.
 */
using System.Text;
using Brimvale.Engine;
using Brimvale.Services;

namespace Brimvale.Game.Tests.Services;

public class FileHelperTests
{
    [Fact]
    public void Writes_create_the_folder_and_read_back()
    {
        using var folder = new TempFolder();
        string bytesPath = folder["a/b/shot.png"];
        string textPath = folder["c/save.txt"];
        string linesPath = folder["d/list.txt"];

        // None of the folders a/b, c and d exists yet; the write has to create them, nested ones
        // included.
        Assert.True(FileHelper.SafeWriteAllBytes(bytesPath, [1, 2, 3]));
        Assert.True(FileHelper.SafeWriteAllText(textPath, "花园\nline"));
        Assert.True(FileHelper.SafeWriteAllLines(linesPath, ["one", "二"]));

        Assert.Equal([1, 2, 3], FileHelper.SafeReadAllBytes(bytesPath));
        Assert.Equal("花园\nline", FileHelper.SafeReadAllText(textPath));
        Assert.Equal(["one", "二"], FileHelper.SafeReadAllLines(linesPath)!);
        // UTF-8 without a byte-order mark, every line ending in a line feed.
        Assert.Equal(Encoding.UTF8.GetBytes("one\n二\n"), File.ReadAllBytes(linesPath));
        // The bytes 1, 2, 3 are the bits 000000 010000 001000 000011, that is 0, 16, 8, 3, which
        // Base64 writes as A, Q, I, D.
        Assert.Equal("AQID", FileHelper.SafeReadAllBase64(bytesPath));
    }

    [Fact]
    public void Reading_detects_a_byte_order_mark()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder["bom.txt"], [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("x")]);
        // The mark is removed from the text; otherwise the result would start with U+FEFF and
        // differ from "x".
        Assert.Equal("x", FileHelper.SafeReadAllText(folder["bom.txt"]));
    }

    /// <summary>
    /// Deleting or renaming a file that is not there counts as success, but copying one does not,
    /// as no copy comes about. An empty path is refused with false or null.
    /// </summary>
    [Fact]
    public void Missing_files_and_empty_paths_give_none_without_a_log_line()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        Assert.Null(FileHelper.SafeReadAllText(folder["missing.txt"]));
        Assert.Null(FileHelper.SafeReadAllBytes(folder["missing.bin"]));
        Assert.Null(FileHelper.SafeReadAllLines(""));
        Assert.False(FileHelper.SafeWriteAllText("", "x"));
        Assert.True(FileHelper.SafeDeleteFile(folder["missing.txt"]));
        Assert.False(FileHelper.SafeDeleteFile(""));
        Assert.True(FileHelper.SafeRenameFile(folder["missing.txt"], folder["other.txt"]));
        Assert.False(FileHelper.SafeCopyFile(folder["missing.txt"], folder["other.txt"]));
        Assert.False(FileHelper.SafeDeleteFiles(folder["no-such-dir"], "*"));
        Assert.False(FileHelper.SafeCopyDir(folder["no-such-dir"], folder["to"], "*"));
        Assert.Empty(log.Lines);
        // The Base64 read is the exception among these calls: for a missing file it throws, with
        // the path in the message, instead of giving null.
        var error = Assert.Throws<FileNotFoundException>(() => FileHelper.SafeReadAllBase64(folder["missing.bin"]));
        Assert.Contains("missing.bin", error.Message);
    }

    [Fact]
    public void A_failed_write_logs_returns_false_and_keeps_the_previous_file()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        string path = folder["save.txt"];
        File.WriteAllText(path, "previous save");

        // A lone surrogate has no UTF-8 form: the write refuses it instead of storing a replacement character.
        Assert.False(FileHelper.SafeWriteAllText(path, "broken \uD800 text"));

        Assert.Equal("previous save", File.ReadAllText(path));
        // The failed write must not leave a helper file beside the old save.
        Assert.Equal(["save.txt"], folder.FileNames());
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith($"SafeWriteAllText failed! path = {path} with err = ", line.Message);
    }

    /// <summary>
    /// Each row pairs the start of the expected log line with the call that causes it; {0} is
    /// replaced by the path. The name in the line is that of the called method, so a renamed method
    /// needs its row changed too.
    /// </summary>
    public static TheoryData<string, Func<string, bool>> BlockedWrites => new()
    {
        { "SafeWriteAllBytes failed! path = {0} with err = ", p => FileHelper.SafeWriteAllBytes(p, [1]) },
        { "SafeWriteAllLines failed! path = {0} with err = ", p => FileHelper.SafeWriteAllLines(p, ["x"]) },
        { "SafeWriteAllText failed! path = {0} with err = ", p => FileHelper.SafeWriteAllText(p, "x") },
        { "SafeClearDir failed! path = {0} with err = ", FileHelper.SafeClearDir },
    };

    [Theory]
    [MemberData(nameof(BlockedWrites))]
    public void Writes_under_a_folder_that_cannot_be_created_are_logged(string format, Func<string, bool> operation)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        // An ordinary file stands where the path needs a folder, so creating that folder fails
        // without any change to permissions.
        File.WriteAllText(folder["plain-file"], "");
        string path = folder["plain-file/inner/x"];

        Assert.False(operation(path));

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, line.Type);
        // Just the start is compared, because the error text after it comes from the system.
        Assert.StartsWith(string.Format(format, path), line.Message);
    }

    /// <summary>
    /// Reads give null on failure, so they are turned into a bool here to share one test with
    /// SafeCopyFile, which already gives one.
    /// </summary>
    public static TheoryData<string, Func<string, bool>> LockedReads => new()
    {
        { "SafeReadAllBytes failed! path = {0} with err = ", p => FileHelper.SafeReadAllBytes(p) is not null },
        { "SafeReadAllLines failed! path = {0} with err = ", p => FileHelper.SafeReadAllLines(p) is not null },
        { "SafeReadAllText failed! path = {0} with err = ", p => FileHelper.SafeReadAllText(p) is not null },
        { "SafeCopyFile failed! formFile = {0}, toFile = {0}.copy, with err = ", p => FileHelper.SafeCopyFile(p, p + ".copy") },
    };

    [Theory]
    [MemberData(nameof(LockedReads))]
    public void Reads_of_a_locked_file_are_logged(string format, Func<string, bool> operation)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        string path = folder["locked.txt"];
        File.WriteAllText(path, "x");
        // FileShare.None makes further attempts to open the file fail while the holder lives. It
        // is declared last and so disposed first, which frees the file before the temporary folder
        // is cleaned up.
        using var holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

        Assert.False(operation(path));

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Error, line.Type);
        Assert.StartsWith(string.Format(format, path), line.Message);
    }

    [Fact]
    public void Rename_replaces_the_destination_and_copy_replaces_the_target()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder["new"], "new");
        File.WriteAllText(folder["old"], "old");
        // A read-only destination must not stop the rename from replacing it.
        File.SetAttributes(folder["old"], FileAttributes.ReadOnly);
        Assert.True(FileHelper.SafeRenameFile(folder["new"], folder["old"]));
        Assert.Equal("new", File.ReadAllText(folder["old"]));
        Assert.False(File.Exists(folder["new"]));

        Assert.True(FileHelper.SafeCopyFile(folder["old"], folder["deep/copy"]));
        // The first copy creates the folder deep; the second finds the target already there and
        // must replace it.
        Assert.True(FileHelper.SafeCopyFile(folder["old"], folder["deep/copy"]));
        Assert.Equal("new", File.ReadAllText(folder["deep/copy"]));
        Assert.Equal(["old"], folder.FileNames());
    }

    /// <summary>
    /// The second row has trailing slashes: they must not shift the relative paths from which the
    /// target paths are built.
    /// </summary>
    [Theory]
    [InlineData("src", "dst")]
    [InlineData("src/", "dst/")]
    public void CopyDir_copies_matching_files_of_every_subfolder(string from, string to)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder["src/sub/deeper"]);
        File.WriteAllText(folder["src/a.lua"], "a");
        File.WriteAllText(folder["src/b.txt"], "b");
        File.WriteAllText(folder["src/sub/deeper/c.lua"], "c");

        Assert.True(FileHelper.SafeCopyDir(folder[from], folder[to], "*.lua"));

        Assert.Equal("a", File.ReadAllText(folder["dst/a.lua"]));
        // The pattern applies to file names, not folders: sub and deeper do not match *.lua but
        // are still searched, and their layout is rebuilt in the target.
        Assert.Equal("c", File.ReadAllText(folder["dst/sub/deeper/c.lua"]));
        Assert.False(File.Exists(folder["dst/b.txt"]));
    }

    [Fact]
    public void DeleteFiles_counts_and_directory_operations_work_on_whole_trees()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder["cache/x/y"]);
        File.WriteAllText(folder["cache/1.tmp"], "");
        File.WriteAllText(folder["cache/x/2.tmp"], "");
        File.WriteAllText(folder["cache/x/y/3.keep"], "");
        // The read-only file must be deleted as well; the count after the deletion would otherwise
        // be 2.
        File.SetAttributes(folder["cache/x/2.tmp"], FileAttributes.ReadOnly);
        Assert.Equal(3, FileHelper.GetFilesCount(folder["cache"]));

        // The question mark stands for the single character of 1.tmp and 2.tmp at any depth. Of
        // the three files 3.keep remains.
        Assert.True(FileHelper.SafeDeleteFiles(folder["cache"], "?.tmp"));
        Assert.Equal(1, FileHelper.GetFilesCount(folder["cache"]));

        // Clearing empties the folder but keeps it, whereas SafeDeleteDir removes the folder
        // itself and also succeeds when it is already gone.
        Assert.True(FileHelper.SafeClearDir(folder["cache"]));
        Assert.True(Directory.Exists(folder["cache"]));
        Assert.Equal(0, FileHelper.GetFilesCount(folder["cache"]));

        Assert.True(FileHelper.SafeDeleteDir(folder["cache"]));
        Assert.False(FileHelper.DirExists(folder["cache"]));
        Assert.True(FileHelper.SafeDeleteDir(folder["cache"]));
    }

    [Fact]
    public void Tree_operations_do_not_follow_links_out_of_the_tree()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder["outside"]);
        File.WriteAllText(folder["outside/keep.txt"], "keep");
        Directory.CreateDirectory(folder["tree"]);
        // The link makes outside look like a subfolder of tree. A recursive delete that followed
        // it would remove keep.txt, so the link itself may go but its target must stay untouched.
        Directory.CreateSymbolicLink(folder["tree/link"], folder["outside"]);

        Assert.True(FileHelper.SafeDeleteFiles(folder["tree"], "*"));
        Assert.True(FileHelper.SafeDeleteDir(folder["tree"]));

        Assert.Equal("keep", File.ReadAllText(folder["outside/keep.txt"]));
        Assert.False(Directory.Exists(folder["tree"]));
    }

    [Fact]
    public void A_pattern_holding_a_folder_separator_is_refused()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        Directory.CreateDirectory(folder["tree"]);
        File.WriteAllText(folder["victim.txt"], "");

        // Seen from tree, this pattern would match victim.txt one level up. The call answers with
        // false and a log line, not with an exception.
        Assert.False(FileHelper.SafeDeleteFiles(folder["tree"], "../*.txt"));

        Assert.True(File.Exists(folder["victim.txt"]));
        Assert.StartsWith($"SafeDeleteFiles failed! path = {folder["tree"]} with err: ", Assert.Single(log.Lines).Message);
    }

    /// <summary>
    /// The result runs from the last slash, included, to the last dot, excluded: "a/b.c.d" gives
    /// "/b.c". Without any slash or without any dot in the whole text the answer is null.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/res/b.png", "/b")]
    [InlineData("a/b.c.d", "/b.c")]
    [InlineData("noslash.png", null)]
    [InlineData("http://host/noext", null)]
    public void GetFileNameFromUrl_keeps_the_slash_and_drops_the_extension(string url, string? expected)
    {
        Assert.Equal(expected, FileHelper.GetFileNameFromUrl(url));
    }

    [Fact]
    public void GetFileNameFromUrl_of_a_last_segment_without_extension_is_an_error()
    {
        var error = Assert.Throws<ArgumentException>(() => FileHelper.GetFileNameFromUrl("http://cdn.example/res/file"));
        Assert.Contains("http://cdn.example/res/file", error.Message);
    }

    [Fact]
    public void CheckFileDir_creates_the_parent_and_refuses_an_empty_path()
    {
        using var folder = new TempFolder();
        Assert.False(FileHelper.CheckFileDir(""));
        Assert.True(FileHelper.CheckFileDir(folder["x/y/file.txt"]));
        Assert.True(Directory.Exists(folder["x/y"]));
        // A bare file name has no folder part, so there is nothing to create and the check
        // succeeds.
        Assert.True(FileHelper.CheckFileDir("relative-file-only.txt"));
    }
}
