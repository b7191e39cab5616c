/*
 * Checks that PlayerPrefs keeps values between runs, and what it does when its file is broken or
 * cannot be replaced. Restart stands for a new process: it resets the static state without saving
 * and points the engine at the same folder, so only what reached the disk is found again.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class PlayerPrefsTests : EngineTest
{
    /// <summary>
    /// The path is set after the reset, so that the next access to the store reads the file of the
    /// previous run.
    /// </summary>
    private void Restart()
    {
        FrameLoop.Reset();
        Application.persistentDataPath = engine.persistentDataPath;
    }

    [Fact]
    public void Saved_values_survive_a_restart_each_with_its_own_type()
    {
        PlayerPrefs.SetInt("PRELAYOUT_EDITOR", 1);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("CUR_LANG", "English");
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();

        Restart();

        Assert.Equal(1, PlayerPrefs.GetInt("PRELAYOUT_EDITOR"));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("English", PlayerPrefs.GetString("CUR_LANG"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // The key holds an int, so reading it as a float gives the default 0 and no conversion.
        Assert.Equal(0f, PlayerPrefs.GetFloat("PRELAYOUT_EDITOR"));
        Assert.Equal("fallback", PlayerPrefs.GetString("missing", "fallback"));
    }

    [Fact]
    public void Quitting_saves_and_unsaved_changes_are_lost_on_a_crash()
    {
        PlayerPrefs.SetInt("a", 5);
        Restart();
        Assert.False(PlayerPrefs.HasKey("a"));

        PlayerPrefs.SetInt("b", 6);
        // Shutdown writes the store, whereas the plain Restart above lost the value "a".
        FrameLoop.Shutdown();
        Restart();
        Assert.Equal(6, PlayerPrefs.GetInt("b"));
    }

    [Fact]
    public void A_broken_file_is_kept_aside_and_the_store_starts_empty()
    {
        string path = Path.Combine(engine.persistentDataPath, PlayerPrefs.FILE_NAME);
        // Written before the store is first used; the GetInt below then meets the broken file and
        // returns its fallback.
        File.WriteAllText(path, "{ not json");
        Assert.Equal(3, PlayerPrefs.GetInt("x", 3));
        Assert.Contains(errors, e => e.Contains(path));
        Assert.Single(Directory.GetFiles(engine.persistentDataPath, PlayerPrefs.FILE_NAME + ".broken-*"));
    }

    [Fact]
    public void A_save_that_cannot_replace_the_file_fails_and_leaves_no_temporary_file()
    {
        // A folder with the file's name blocks the replacement, so Save has to fail and clean up
        // after itself.
        Directory.CreateDirectory(Path.Combine(engine.persistentDataPath, PlayerPrefs.FILE_NAME));
        PlayerPrefs.SetInt("a", 1);

        Assert.ThrowsAny<IOException>(PlayerPrefs.Save);

        Assert.Equal([PlayerPrefs.FILE_NAME], Directory.GetFileSystemEntries(engine.persistentDataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void DeleteAll_empties_the_store_on_disk_too_once_saved()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetString("b", "x");
        PlayerPrefs.Save();

        PlayerPrefs.DeleteAll();
        // This second save carries the deletion to the file, which still held both keys from the
        // first one.
        PlayerPrefs.Save();
        Restart();

        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.False(PlayerPrefs.HasKey("b"));
    }
}
