/*
 * Plays the shop and mailbox by tapping and then waiting for the answers, which reach the labels
 * some frames later. OpenShop brings a new game to the loaded screen; each test then reads a
 * balance, acts, runs until a result label changes, and compares the balance with the earlier one.
 * Balances come from the Lua save module, so a payment is checked in the save and not just on the
 * screen.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Game.Tests.Demo;

/// <summary>The shop and mailbox on the simulator's default answers (no scenario file), as a player uses them.</summary>
public sealed class ShopTests
{
    private static string Label(string path) => DemoGame.Find(path)!.GetComponent<Text>()!.text;

    /// <summary>
    /// The cast unboxes a Lua integer, so the key must hold one: nil or a floating-point number
    /// would throw here.
    /// </summary>
    private static long Saved(DemoGame game, string key) => (long)game.Eval($"require('Game.Save').get('{key}')")!;

    private static DemoGame OpenShop()
    {
        var game = new DemoGame("English");
        game.EnterTown();
        game.Tap("Board/Tiles/Tile5");
        // The screen opens before its mails arrive. Waiting for the third row means that the tests
        // can use any of the three at once. The caller owns the returned game and disposes it.
        game.RunUntil(() => DemoGame.Find("Shop/Mail3")?.activeSelf == true);
        return game;
    }

    [Fact]
    public void A_typed_code_is_redeemed_and_a_picked_one_needs_no_typing()
    {
        using DemoGame game = OpenShop();
        long tomatoes = Saved(game, "tomatoes");

        game.Tap("Shop/CodeField");
        // The backspace removes the wrong letter: "gardex" becomes "garde", and the "n" typed two
        // frames later makes it "garden".
        Input.feed.Type("gardex\b");
        game.RunFrames(2);
        Input.feed.Type("n");
        game.RunFrames(2);
        Assert.Equal("garden", DemoGame.Find("Shop/CodeField")!.GetComponent<InputField>()!.text);
        game.Tap("Shop/RedeemButton");
        game.RunUntil(() => Label("Shop/RedeemResult").StartsWith("Redeemed", StringComparison.Ordinal));
        Assert.Equal("Redeemed: 6 tomatoes.", Label("Shop/RedeemResult"));
        Assert.Equal(tomatoes + 6, Saved(game, "tomatoes"));

        // Three steps through the offered codes end on OLD, which must replace the typed text in
        // the same field.
        game.Tap("Shop/NextCode");
        game.Tap("Shop/NextCode");
        game.Tap("Shop/NextCode");
        Assert.Equal("OLD", DemoGame.Find("Shop/CodeField")!.GetComponent<InputField>()!.text);
        game.Tap("Shop/RedeemButton");
        // Any text other than the checking one ends the wait, so a success and a refusal both get
        // as far as the assertion, which decides.
        game.RunUntil(() => !Label("Shop/RedeemResult").StartsWith("Checking", StringComparison.Ordinal));
        Assert.Equal("This code cannot be redeemed: it is unknown, used up or expired.", Label("Shop/RedeemResult"));
    }

    [Fact]
    public void Three_mails_show_with_sender_and_reward_and_a_claim_pays_once()
    {
        using DemoGame game = OpenShop();
        // The dot leads the title of a mail not yet opened; after the read and the claim below,
        // the title has lost it and ends in "(claimed)".
        Assert.Equal("● Welcome to Brimvale", Label("Shop/Mail1/Title"));
        Assert.Equal("From Mayor Hollis · 20 coins", Label("Shop/Mail1/Info"));
        Assert.False(DemoGame.Find("Shop/Mail3/Claim")!.activeSelf, "a mail without a reward offers no claim");
        long coins = Saved(game, "coins");

        game.Tap("Shop/Mail1/Read");
        game.RunUntil(() => Label("Shop/MailResult").Length > 0);
        Assert.Equal("We are glad you came! Here are some coins to start your garden.", Label("Shop/MailResult"));
        game.Tap("Shop/Mail1/Claim");
        game.RunUntil(() => Label("Shop/MailResult").StartsWith("Claimed", StringComparison.Ordinal));
        Assert.Equal(coins + 20, Saved(game, "coins"));
        Assert.Equal("Welcome to Brimvale (claimed)", Label("Shop/Mail1/Title"));
        Assert.False(DemoGame.Find("Shop/Mail1/Claim")!.activeSelf);

        // The mail list again (as a second start would have it): no second payment.
        game.Tap("Shop/MailRefresh");
        // The right outcome is that nothing changes, so there is no label to wait for; a fixed 20
        // frames give a second payment time to show.
        game.RunFrames(20);
        Assert.Equal(coins + 20, Saved(game, "coins"));

        game.Tap("Shop/Mail3/Delete");
        game.RunUntil(() => !DemoGame.Find("Shop/Mail3")!.activeSelf);
        Assert.Equal("Mail deleted.", Label("Shop/MailResult"));
    }

    [Fact]
    public void A_purchase_fills_the_gem_counter_and_the_ad_pays_its_coins()
    {
        using DemoGame game = OpenShop();
        game.Tap("Shop/Product2/Buy");
        game.RunUntil(() => Label("Shop/ShopResult").StartsWith("Thank you", StringComparison.Ordinal));
        Assert.Equal("Gems: 300", Label("Shop/Gems"));
        Assert.Equal(300L, Saved(game, "gems"));

        // Read after the purchase, so the difference below is the ad's ten coins alone.
        long coins = Saved(game, "coins");
        game.Tap("Shop/AdButton");
        game.RunUntil(() => Label("Shop/ShopResult").StartsWith("Thanks for watching", StringComparison.Ordinal));
        Assert.Equal(coins + 10, Saved(game, "coins"));
        game.Tap("Shop/CloudSave");
        game.RunUntil(() => Label("Shop/CloudResult") != "Uploading...");
        Assert.Equal("Saved to the cloud.", Label("Shop/CloudResult"));
    }
}
