/*
 * Plays one long session per language, notes every visible text at named points and judges them
 * all at the end, so that a single run reports every fault. The order of steps matters: each
 * leaves the game where the next tap finds its control, mostly by going back to the board.
 * DemoGame.Tap waits for a control to show and fails after 30 seconds. Fault judges one text at a
 * time, first for code-like names and then for the other language's script.
 */
using System.Text.RegularExpressions;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Demo;

/// <summary>
/// Every screen of the demo, walked as a player walks it in one language, with what each shows read
/// off the screen: nothing in the other language's script, and nothing that looks like a payload or
/// a name from the code.
/// </summary>
public sealed partial class LanguageWalkTests
{
    // Latin words a Chinese screen may show: the overlay's own name and the language switch's choice.
    private static readonly HashSet<string> s_latinInChinese = ["FPS", "English"];

    // The one Chinese text an English screen shows: the language switch's choice, in its own script.
    private static readonly HashSet<string> s_chineseInEnglish = ["中文"];

    /// <summary>
    /// Matched as case-sensitive substrings in both languages, so a harmless word containing one,
    /// such as "nullify", would count as a fault.
    /// </summary>
    private static readonly string[] s_codeNames = ["{", "}", "server_mail_", "FS_AD_MSG", "SDK", "null", "%s", "%d"];

    [Theory]
    [InlineData("English")]
    [InlineData("ChineseSimplified")]
    public void Every_screen_shows_one_language_and_no_payloads(string language)
    {
        using var game = new DemoGame(language);
        var seen = new List<(string Screen, string Path, string Text)>();
        // Takes a snapshot at the moment of the call; a text that comes and goes between two calls
        // is not checked.
        void Look(string screen) => seen.AddRange(DemoGame.ShownTexts().Select(t => (screen, t.Path, t.Text)));

        Look("title");
        game.Tap("Home/Card/EnterButton");
        Look("board with the guide");
        game.GoOn();
        game.RunFrames(5);
        game.Tap("Board/Tiles/Tile0");
        Look("garden under the guide");
        game.GoOn();
        // Stops here with a clear message instead of at some later tap that the guide would hold
        // up.
        Assert.True(game.Logged("Tutorial.json ended well"), "the guide did not end");

        game.Tap("Garden/Plots/Plot0");
        game.Tap("Garden/Plots/Plot0");
        Look("garden");
        game.Tap("Garden/BackButton");

        game.Tap("Board/Tiles/Tile1");
        game.Tap("Fishing/ReelButton");
        Look("fishing");
        game.Back();

        game.Tap("Board/Tiles/Tile2");
        Look("commission");
        game.GoOn();
        Look("commission choices");
        game.Tap("DialogueDemo/Choices/Choice0");
        Look("commission answer");
        // Ends early once the conversation is over, because GoOn would then wait for a bubble that
        // no longer shows until its time ran out. The bound of four keeps the loop finite.
        for (int i = 0; i < 4 && !game.Logged("Neighbour.json ended"); i++)
        {
            game.GoOn();
        }

        game.Tap("Board/Tiles/Tile3");
        game.Tap("Decorate/Room/Cells/Cell0_0");
        Look("decorate");
        game.Back();

        game.Tap("Board/Tiles/Tile4");
        game.Tap("Wardrobe/Buttons/JacketButton");
        game.Tap("Wardrobe/Buttons/PlayButton");
        Look("wardrobe");
        game.Back();

        game.Tap("Board/Tiles/Tile5");
        // The simulator answers in real time, so the mail is awaited rather than given a fixed
        // number of frames.
        game.RunUntil(() => DemoGame.Find("Shop/Mail1")?.activeSelf == true);
        Look("shop");
        game.Tap("Shop/Product1/Buy");
        // Logged searches the whole log since the boot, so a text awaited like this must not have
        // been logged by an earlier step.
        game.RunUntil(() => game.Logged("[Events] IapPurchaseResult"));
        game.Tap("Shop/Mail1/Read");
        game.Tap("Shop/Mail1/Claim");
        game.Tap("Shop/NextCode");
        game.Tap("Shop/RedeemButton");
        game.Tap("Shop/CloudSave");
        // Both answers must be in, and a few frames run, before the screen is read, or the labels
        // could still show the state before them.
        game.RunUntil(() => game.Logged("[Events] UseRedeemCode") && game.Logged("[Events] UpLoadServerData"));
        game.RunFrames(5);
        Look("shop answers");
        game.Tap("Shop/AdButton");
        game.RunUntil(() => game.Logged("\"close\""));
        Look("shop ad");
        game.Back();

        game.Tap("Board/Tiles/Tile6");
        Look("effects");
        game.Back();

        game.Tap("Board/Tiles/Tile7");
        game.Tap("Widgets/Tabs/Bar/Tab1");
        Look("widgets list");
        game.Tap("Widgets/Tabs/Bar/Tab2");
        Look("widgets sound");
        game.Back();

        game.Tap("Board/Tiles/Tile8");
        game.Tap("Settings/Reset");
        Look("settings asking");
        game.Tap("Dialog/No");
        game.Back();

        game.Tap("Board/MapButton");
        game.RunFrames(10);
        Look("home map");
        game.Back();

        // The Back before this one leaves the map; this one brings up the quit question, which is
        // answered with No.
        game.Back();
        Look("quit question");
        game.Tap("Dialog/No");

        // An empty list would pass the fault check, so these two make sure that late-filled and
        // nested labels were really read.
        Assert.Contains(seen, s => s.Screen == "shop" && s.Path.EndsWith("Mail1/Title", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.Screen == "home map" && s.Path.EndsWith("WellTag/Label", StringComparison.Ordinal));
        // A label read twice on the same screen with the same text is reported once.
        var faults = seen.Distinct().Where(s => Fault(language, s.Text) is not null)
            .Select(s => $"{s.Screen}: {s.Path} \"{s.Text}\" ({Fault(language, s.Text)})").ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.DoesNotContain(game.Log, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Returns null for a good text, otherwise the reason. Tags go first, since in
    /// "&lt;color=red&gt;中文&lt;/color&gt;" the word "color" would otherwise count as English on a
    /// Chinese screen.
    /// </summary>
    private static string? Fault(string language, string text)
    {
        string plain = Tags().Replace(text, "");
        if (s_codeNames.FirstOrDefault(n => plain.Contains(n, StringComparison.Ordinal)) is { } name)
        {
            return "looks like code: " + name;
        }
        if (language == "English")
        {
            // Only a text that is exactly the allowed one passes; a longer text containing it is a
            // fault. The Chinese branch below instead allows word by word, so "FPS 60" passes and
            // "FPS Shop" fails on "Shop".
            return Han().IsMatch(plain) && !s_chineseInEnglish.Contains(plain) ? "Chinese in English" : null;
        }
        return LatinWord().Matches(plain).Select(m => m.Value).FirstOrDefault(w => !s_latinInChinese.Contains(w)) is { } word
            ? "English in Chinese: " + word
            : null;
    }

    [GeneratedRegex("<[^<>]*>")]
    private static partial Regex Tags();

    /// <summary>
    /// Takes in Chinese punctuation and full-width forms as well, so an English line ending in "！"
    /// is also a fault.
    /// </summary>
    [GeneratedRegex(@"[\p{IsCJKUnifiedIdeographs}\p{IsCJKSymbolsandPunctuation}\uFF01-\uFF5E]")]
    private static partial Regex Han();

    /// <summary>
    /// Single letters pass, so "x2" on a Chinese screen is no fault.
    /// </summary>
    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex LatinWord();
}
