/*
 * Runs the real Save.txt module in a script host and checks both what Lua sees and what lands on
 * disk. The constructor loads the module as the global Save and works out the path of save.lua;
 * tests then write that file directly or change values through Save, and compare. Save.load has to
 * run before values are read, as it fills the data from the file or from the defaults.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Script;

/// <summary>The demo game's save module, as it runs in the game: a Lua-table file in the persistent-data folder.</summary>
public sealed class DemoSaveTests : IDisposable
{
    private readonly ScriptHost m_host;
    private readonly string m_file;

    public DemoSaveTests()
    {
        string source = File.ReadAllText(Path.Combine(Repository.Root, "content", "Assets", "Lua", "Game", "Save.txt"));
        m_host = ScriptHost.Start("Save = require 'Game.Save'", modules: ("Assets/Lua/Game/Save.txt", source));
        m_file = Path.Combine(Application.persistentDataPath, "save.lua");
    }

    public void Dispose() => m_host.Dispose();


    [Fact]
    public void A_first_start_writes_the_defaults_and_a_later_start_reads_back_every_change()
    {
        // The default is 50 coins, so adding 25 gives the 75 expected in the file.
        m_host.Run("Save.load(); Save.add('coins', 25); Save.set('firstPlay', false); Save.set('plot3', 'growing,1766563200')");
        Assert.Contains("[\"coins\"] = 75,", File.ReadAllText(m_file));
        // Emptying the data in memory first proves that the values below come from the file.
        m_host.Run("Save.data = {}; Save.load()");
        Assert.Equal(75L, m_host.Eval("Save.get('coins')"));
        Assert.Equal(false, m_host.Eval("Save.get('firstPlay')"));
        Assert.Equal("growing,1766563200", m_host.Eval("Save.get('plot3')"));
        Assert.Equal(false, m_host.Eval("Save.wasBroken"));
    }

    /// <summary>
    /// The cases are a table cut off midway, text that is not Lua, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("save = { coins = \"12\", ")]
    [InlineData("this is not a table")]
    [InlineData("")]
    public void A_broken_save_is_kept_aside_and_the_game_starts_fresh(string broken)
    {
        File.WriteAllText(m_file, broken);
        m_host.Run("Save.load()");
        Assert.Equal(true, m_host.Eval("Save.wasBroken"));
        Assert.Equal(50L, m_host.Eval("Save.get('coins')"));
        Assert.Equal(broken, File.ReadAllText(m_file + ".broken"));
        Assert.Contains("[\"coins\"] = 50,", File.ReadAllText(m_file));
    }

    [Fact]
    public void Broken_saves_are_kept_as_numbered_copies_the_last_five()
    {
        // Each load leaves a fresh save behind, which the next round overwrites with new broken
        // text.
        for (int i = 1; i <= 7; i++)
        {
            File.WriteAllText(m_file, $"broken save {i}");
            m_host.Run("Save.load()");
            Assert.Equal(true, m_host.Eval("Save.wasBroken"));
        }

        Assert.Equal("broken save 7", File.ReadAllText(m_file + ".broken"));
        for (int n = 1; n <= 4; n++)
        {
            // The newest copy has no number and higher numbers are older: .broken.1 holds save 6
            // and .broken.4 holds save 3, while saves 1 and 2 have been dropped.
            Assert.Equal($"broken save {7 - n}", File.ReadAllText($"{m_file}.broken.{n}"));
        }
        Assert.False(File.Exists(m_file + ".broken.5"));
        // Six files are save.lua itself, the unnumbered copy and four numbered ones.
        Assert.Equal(6, Directory.GetFiles(Application.persistentDataPath, "save.lua*").Length);
    }

    [Fact]
    public void A_cloud_text_that_is_not_a_save_leaves_the_save_as_it_was()
    {
        m_host.Run("Save.load(); Save.add('coins', 5)");
        string before = File.ReadAllText(m_file);
        Assert.Equal(false, m_host.Eval("Save.restore('nonsense')"));
        Assert.Equal(before, File.ReadAllText(m_file));
        Assert.Equal(55L, m_host.Eval("Save.get('coins')"));
    }
}
