/*
 * Language tables, the labels that show them and the gradual reveal of dialogue are tested with
 * assets held in memory and a working Lua environment. The constructor resets the shared state of
 * LocalizationManager, adds two language files and installs a Lua function that collects the keys
 * of events sent to scripts. ScriptEvents reads those keys back, m_order records localizers and
 * callbacks as they run, and m_log keeps the engine's messages. The reveal tests choose the length
 * of each frame, because the effect counts game time.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

public sealed class LocalizationTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    /// <summary>
    /// Serves the texts added by path and records loads and releases, which the tests count and
    /// compare.
    /// </summary>
    private readonly MemoryScriptAssets m_assets = MemoryScriptAssets.Install();
    private readonly List<(LogType Type, string Message)> m_log = [];
    private readonly List<string> m_order = [];

    public LocalizationTests()
    {
        // From here to the clearing of the table, state shared by all tests is reset. A language,
        // a listener or a text left by an earlier test would change what is loaded and who is
        // told.
        XLuaManager.luaCacheBytesDic.Clear();
        LocalizationManager.curLanguage = null;
        LocalizationManager.Localizers = null;
        LocalizationManager.Initialize = false;
        Texts.dic.Clear();
        m_assets.Add("Assets/Res/Text/ChineseSimplified.txt", """{"hello": "你好", "bye": "再见"}""");
        m_assets.Add("Assets/Res/Text/English.txt", """{"hello": "Hello", "bye": "Bye"}""");
        // Attached before the Lua environment starts, so messages from its start are collected as
        // well.
        Application.logMessageReceived += OnLog;
        XLuaManager.Instance.InitLuaEnv();
        // Only the key of an event is kept, in order of arrival; its arguments are dropped.
        XLuaManager.Instance.LuaEnv!.DoString("""
            events = {}
            CS.Brimvale.Script.XLuaManager.Instance:SetDispathcLuaEventFunc(function(key) events[#events + 1] = key end)
            """);
    }

    public void Dispose()
    {
        // The event is static, so a handler left on it would go on receiving the messages of later
        // tests.
        Application.logMessageReceived -= OnLog;
        LocalizationManager.Localizers = null;
        LocalizationManager.curLanguage = null;
        IScriptAssets.Current = null;
        m_engine.Dispose();
    }

    private static LocalizationManager Texts => LocalizationManager.Instance;

    private void OnLog(string message, string stackTrace, LogType type) => m_log.Add((type, message));

    private static string ScriptEvents() =>
        (string)XLuaManager.Instance.LuaEnv!.DoString("return table.concat(events, ',')")[0]!;

    [Fact]
    public void First_start_loads_the_device_language_and_tells_everyone_in_order()
    {
        LocalizationManager.Localizers += () => m_order.Add("first localizer");
        LocalizationManager.Localizers += () => m_order.Add("second localizer");
        // No language is chosen or saved at this point, so the device's is used, which is
        // ChineseSimplified in this setup.
        Texts.LoadLocalizedText(() => m_order.Add("callback"));
        Assert.Equal(("Assets/Res/Text/ChineseSimplified.txt"), Assert.Single(m_assets.Loads).Path);
        Assert.Same(Texts, m_assets.Loads[0].Refer);
        Assert.Equal("你好", Texts.GetValue("hello"));
        // Localizers run in the order they were added, and the callback comes after them, when the
        // labels have had their turn.
        Assert.Equal(["first localizer", "second localizer", "callback"], m_order);
        Assert.Equal("TEXT_CENTENT_LOADING_COMPLETE", ScriptEvents());
        Assert.True(LocalizationManager.Initialize);
    }

    [Fact]
    public void The_saved_preference_picks_the_language_until_one_is_chosen()
    {
        PlayerPrefs.SetString("CUR_LANG", "English");
        Assert.Equal("English", LocalizationManager.GetCurLanguage());
        // A chosen language wins over the saved one. There is no file for Japanese, and
        // GetCurLanguage does not look for one.
        LocalizationManager.curLanguage = "Japanese";
        Assert.Equal("Japanese", LocalizationManager.GetCurLanguage());
    }

    [Fact]
    public void Switching_to_the_loaded_language_only_calls_back_and_tells_the_scripts()
    {
        Texts.SwitchLanguage("English", null, false);
        LocalizationManager.Localizers += () => m_order.Add("localizer");
        // The language is loaded already and the last argument is false, so there is no second
        // load and the localizer is not called. The callback and the script event still come,
        // which makes two events in all.
        Texts.SwitchLanguage("English", () => m_order.Add("callback"), false);
        Assert.Single(m_assets.Loads);
        Assert.Equal(["callback"], m_order);
        Assert.Equal("TEXT_CENTENT_LOADING_COMPLETE,TEXT_CENTENT_LOADING_COMPLETE", ScriptEvents());
        // With true the same language is loaded again, which takes the number of loads from 1 to
        // 2.
        Texts.SwitchLanguage("English", null, true);
        Assert.Equal(2, m_assets.Loads.Count);
        Assert.Equal("Hello", Texts.GetValue("hello"));
    }

    [Fact]
    public void Saving_stores_the_chosen_language_whatever_the_argument()
    {
        Texts.SwitchLanguage("English", null, false);
        // The argument plays no part: what is stored is curLanguage, which the switch has set to
        // English.
        Texts.SaveCurLanguage("ignored");
        Assert.Equal("English", PlayerPrefs.GetString("CUR_LANG"));
        LocalizationManager.curLanguage = "";
        Texts.SaveCurLanguage("English");
        // With an empty curLanguage the preference saved above is gone, even though a language was
        // passed in.
        Assert.False(PlayerPrefs.HasKey("CUR_LANG"));
    }

    /// <summary>
    /// A null id gives a visible marker and an unknown id an empty text. TextHasExist is what tells
    /// an unknown id from a text that is there.
    /// </summary>
    [Theory]
    [InlineData(null, "[Text ID IS NULL]", false)]
    [InlineData("missing", "", false)]
    [InlineData("bye", "再见", true)]
    public void Lookups_never_fail(string? id, string expected, bool exists)
    {
        Texts.LoadLocalizedText(null);
        Assert.Equal(expected, Texts.GetValue(id));
        Assert.Equal(exists, Texts.TextHasExist(id));
    }

    [Theory]
    [InlineData("hello", "你好")]
    [InlineData("", "authored")]
    public void A_statement_takes_its_text_from_the_table_only_when_it_has_an_id(string textID, string expected)
    {
        Texts.LoadLocalizedText(null);
        var statement = new ChatStatement("authored") { textID = textID };

        statement.Localize();

        Assert.Equal(expected, statement.text);
    }

    [Fact]
    public void A_missing_language_file_keeps_the_old_table_and_still_notifies()
    {
        Texts.SwitchLanguage("English", null, false);
        LocalizationManager.Localizers += () => m_order.Add("localizer");
        // No such file was added. The switch does not throw, the English table stays in use, and
        // the localizer and the callback run as after a successful load.
        Texts.SwitchLanguage("Klingon", () => m_order.Add("callback"), false);
        Assert.Equal("Hello", Texts.GetValue("hello"));
        Assert.Equal(["localizer", "callback"], m_order);
    }

    /// <summary>
    /// The rows are a wrong outermost value, a value that is not a string and a text that breaks
    /// off. For the last one only the mention of a line is checked.
    /// </summary>
    [Theory]
    [InlineData("[\"not\", \"an object\"]", "the text is a JSON Array, not an object (line 1)")]
    [InlineData("{\n \"hello\": \"Hi\",\n \"count\": 3\n}", "the value of \"count\" is a Integer, not a string (line 3)")]
    [InlineData("{\n \"hello\": \"Hi\",\n \"broken\n", "line ")]
    public void A_broken_language_file_is_refused_by_name_and_line_and_loses_nothing(string content, string reason)
    {
        Texts.SwitchLanguage("English", null, false);
        m_assets.Add("Assets/Res/Text/Broken.txt", content);
        var error = Assert.Throws<InvalidDataException>(() => Texts.SwitchLanguage("Broken", null, false));
        Assert.StartsWith("Language file Assets/Res/Text/Broken.txt is not a JSON object of strings: ", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.Contains(m_log, l => l.Type == LogType.Error && l.Message == error.Message);
        // Two of the broken files give "Hi" for this id, so "Hello" shows that nothing was merged
        // before the file was refused.
        Assert.Equal("Hello", Texts.GetValue("hello"));
    }

    /// <summary>
    /// The object is inactive while the component is added, so the id and the flag are in place
    /// before the label is first enabled.
    /// </summary>
    private TMPLocalization NewLabel(string textID, bool enabled = true)
    {
        var go = new GameObject("Label", typeof(RectTransform));
        go.SetActive(false);
        var localized = go.AddComponent<TMPLocalization>();
        localized.textID = textID;
        localized.isLocalizationEnabled = enabled;
        go.SetActive(true);
        return localized;
    }

    [Fact]
    public void A_localised_label_shows_its_text_and_follows_language_switches()
    {
        Texts.SwitchLanguage("ChineseSimplified", null, false);
        TMPLocalization label = NewLabel("hello");
        TMPLocalization fixedLabel = NewLabel("hello", enabled: false);
        fixedLabel.label.text = "authored";
        Assert.Equal("你好", label.label.text);
        Texts.SwitchLanguage("English", null, false);
        Assert.Equal("Hello", label.label.text);
        Assert.Equal("authored", fixedLabel.label.text);
        label.ChangeTextID("");
        // An empty id is ignored, and the label keeps the one it had.
        Assert.Equal("hello", label.textID);
        label.ChangeTextID("bye");
        Assert.Equal("Bye", label.label.text);
        label.enabled = false;
        Texts.SwitchLanguage("ChineseSimplified", null, false);
        // A disabled label no longer follows the language: it keeps the English text although the
        // Chinese table is loaded.
        Assert.Equal("Bye", label.label.text);
    }

    [Fact]
    public void Reveal_shows_one_character_per_duration_of_game_time_then_tells_the_scripts()
    {
        TMPLocalization label = NewLabel("none", enabled: false);
        label.label.text = "ab cd";
        // A speed of 8 means 1/8 of a second for each character, so a frame of 0.25 seconds
        // reveals two.
        label.StartPrinterEffect("OnDialogPrinted", "typing", 8);
        // A reveal is already running, so this call has no effect. Its event name never turns up
        // among the script events.
        label.StartPrinterEffect("Ignored", null, 1);
        Assert.True(label.PrintingInProgress());
        Assert.Equal(0, label.label.maxVisibleCharacters);
        var visible = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            m_engine.RunFrame(0.25f);
            visible.Add(label.PrintingInProgress() ? label.label.maxVisibleCharacters : -1);
        }
        // The text has five characters with the space: 2 after the first frame, 4 after the
        // second, and the third ends the reveal. The -1 marks a reveal that is over.
        Assert.Equal([2, 4, -1], visible);
        // At the end the limit is lifted altogether, not left at the length of the text.
        Assert.Equal(int.MaxValue, label.label.maxVisibleCharacters);
        Assert.Equal("OnDialogPrinted", ScriptEvents());
        Assert.Null(label.sfx);
    }

    [Fact]
    public void Completing_immediately_shows_the_rest_on_the_next_frame()
    {
        TMPLocalization label = NewLabel("none", enabled: false);
        label.label.text = "a long line of dialogue";
        label.StartPrinterEffect("Done", "typing", 1);
        m_engine.RunFrame(0.25f);
        Assert.True(label.PrintingInProgress());
        // At one character a second the 23 characters would need 23 seconds. After this call a
        // single frame of 0.25 seconds is enough, and the event is still sent.
        label.PrintingCompleteImmediately();
        m_engine.RunFrame(0.25f);
        Assert.False(label.PrintingInProgress());
        Assert.Equal("Done", ScriptEvents());
    }

    [Fact]
    public void A_reveal_without_a_positive_speed_logs_and_runs_at_one_character_a_second()
    {
        TMPLocalization label = NewLabel("none", enabled: false);
        label.label.text = "abc";
        label.StartPrinterEffect("Done", null, 0);
        Assert.Contains(m_log, l => l.Type == LogType.Error && l.Message == "Input speed should be larger than 0!!!");
        // A speed of 0 cannot be turned into a time per character, so one second is used and the
        // reveal goes on.
        Assert.Equal(1f, label.duration);
        m_engine.RunFrames(4, 0.5f);
        // Four frames of 0.5 seconds make 2 seconds, so two of the three characters show and the
        // reveal is not finished.
        Assert.Equal(2, label.label.maxVisibleCharacters);
        Assert.True(label.PrintingInProgress());
    }

    [Fact]
    public void Disabling_in_the_middle_of_a_reveal_ends_it_once_and_shows_the_text()
    {
        TMPLocalization label = NewLabel("none", enabled: false);
        label.label.text = "abcdef";
        label.StartPrinterEffect("Cut", null, 4);
        m_engine.RunFrame(0.25f);
        label.enabled = false;
        // These 2.5 seconds are longer than the whole reveal of 6 / 4 = 1.5 seconds, so a second
        // "Cut" would have been sent by now if disabling had not ended it.
        m_engine.RunFrames(10, 0.25f);
        Assert.Equal("Cut", ScriptEvents());
        Assert.False(label.PrintingInProgress());
        Assert.Equal(int.MaxValue, label.label.maxVisibleCharacters);
    }

    [Fact]
    public void An_empty_text_is_not_revealed()
    {
        TMPLocalization label = NewLabel("none", enabled: false);
        // The label's text was never set, so there is nothing to reveal and the effect does not
        // start.
        label.StartPrinterEffect("Never", null, 4);
        Assert.False(label.PrintingInProgress());
    }

    [Fact]
    public void Destroying_a_label_releases_what_was_loaded_for_it_when_the_asset_manager_exists()
    {
        TMPLocalization label = NewLabel("hello");
        EngineObject.Destroy(label.gameObject);
        m_engine.RunFrame();
        // The label itself is the key under which its assets are released, and it is released
        // once.
        Assert.Same(label, Assert.Single(m_assets.Released));
        // Without an asset manager there is nothing to release from. The second half has no
        // assertion: it is enough that destroying the label goes through.
        IScriptAssets.Current = null;
        TMPLocalization other = NewLabel("hello");
        EngineObject.Destroy(other.gameObject);
        m_engine.RunFrame();
    }
}
