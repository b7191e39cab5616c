/*
 * Drives the SDK simulator in interactive mode, where a call opens a dialog and the button pressed
 * decides which callbacks the listener receives. A test starts the simulator with `Start`, makes
 * an SDK call with a listener for the named interface, presses buttons by their label through
 * `Click` and compares the recorded callbacks as text. A second `Start` in the same test stands
 * for a restart of the game and shows what is kept between runs. Buttons and messages are matched
 * by their Chinese text, so a change of wording in the dialogs has to be repeated here.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.SdkSimulator.Tests;

public sealed class InteractiveTests : SimulatorTest
{
    private const string DIALOG = "SdkSimulatorDialog";

    /// <summary>
    /// Searches by name at each read, so it reflects the scene at that moment and can be used as a
    /// loop condition.
    /// </summary>
    private static bool DialogShows => GameObject.Find(DIALOG) is not null;

    [Fact]
    public void The_consent_dialog_answers_the_players_click_and_closes()
    {
        AndroidJavaObject sdk = Start(interactive: true);

        Listener listener = Call(sdk, "showPrivacyView", "IPrivacyViewListener");
        Assert.True(DialogShows);
        // The high order keeps the dialog above the game's own canvases, which the next test
        // relies on when it puts a button underneath.
        Assert.Equal(32000, GameObject.Find(DIALOG)!.GetComponent<Canvas>()!.sortingOrder);

        Click("同意");

        Assert.Equal("onAccept()", listener.WaitForOne());
        Assert.False(DialogShows);
    }

    [Fact]
    public void A_click_on_the_dialog_never_reaches_the_game_ui_under_it()
    {
        // The game brings its own event system here, so the simulator has to work beside one that
        // already exists.
        new GameObject("EventSystem", typeof(Brimvale.Engine.EventSystems.EventSystem));
        var game = new GameObject("GameCanvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var behind = new GameObject("Behind", typeof(RectTransform), typeof(Image), typeof(Button));
        behind.transform.SetParent(game.transform, false);
        var rect = (RectTransform)behind.transform;
        // Anchors from 0 to 1 with no extra size stretch the button over the whole canvas. It then
        // lies under whatever point `Click` hits; a smaller button could be missed, and a count of
        // 0 would prove nothing.
        rect.anchorMin = System.Numerics.Vector2.Zero;
        rect.anchorMax = System.Numerics.Vector2.One;
        rect.sizeDelta = System.Numerics.Vector2.Zero;
        int gameClicks = 0;
        behind.GetComponent<Button>()!.onClick.AddListener(() => gameClicks++);
        AndroidJavaObject sdk = Start(interactive: true);
        Listener listener = Call(sdk, "showPrivacyView", "IPrivacyViewListener");

        Click("同意");

        Assert.Equal("onAccept()", listener.WaitForOne());
        Assert.Equal(0, gameClicks);
    }

    [Fact]
    public void Refusing_the_consent_answers_reject_and_is_not_remembered_as_given()
    {
        AndroidJavaObject sdk = Start(interactive: true);
        Listener first = Call(sdk, "showPrivacyView", "IPrivacyViewListener");

        Click("拒绝并退出");
        Assert.Equal("onReject()", first.WaitForOne());

        // After the restart the question must appear again, because a refusal must not be stored
        // as an answer.
        sdk = Start(interactive: true);
        Call(sdk, "showPrivacyView", "IPrivacyViewListener");
        Assert.True(DialogShows);
    }

    [Fact]
    public void The_real_name_dialog_reports_a_failure_stays_open_and_then_a_success()
    {
        AndroidJavaObject sdk = Start(interactive: true);
        Listener listener = Call(sdk, "checkRealName", "ICheckRealNameListener");
        Assert.Equal("onRealNameDialogShown()", listener.WaitForOne());

        Click("认证失败");
        // The count covers everything since the call: the dialog shown, the button click and the
        // failure make 3. The second attempt adds two more, hence 5 below.
        listener.WaitFor(3);
        Assert.True(DialogShows);
        Assert.Contains("实名信息校验失败", GameObject.Find("Message")!.GetComponent<Text>()!.text);
        Click("认证为未成年人（15 岁）");

        Assert.Equal(new[]
        {
            "onRealNameDialogShown()",
            "onRealNameVerifyButtonClicked()",
            "onRealNameVerifyFailed(实名信息校验失败)",
            "onRealNameVerifyButtonClicked()",
            "onRealNameVerifySuccess(15)",
        }, listener.WaitFor(5));
        // The last callback may arrive before the dialog is gone, so one more frame runs before
        // the check.
        RunFrame();
        Assert.False(DialogShows);
    }

    /// <summary>
    /// Only the start of the answer is compared, since a success goes on with a generated order
    /// number. In the last case the player has paid, but the listener is told of a failure.
    /// </summary>
    [Theory]
    [InlineData("支付", "onSuccess(gem_60, SIM")]
    [InlineData("取消", "onCancel(gem_60)")]
    [InlineData("支付失败", "onFailed(gem_60, payment declined)")]
    [InlineData("已支付，结果丢失", "onFailed(gem_60, payment not confirmed; the order waits for recovery)")]
    public void The_purchase_dialog_answers_as_the_player_chose(string button, string answer)
    {
        AndroidJavaObject sdk = Start(interactive: true);
        Listener listener = Call(sdk, "purchase", "IPurchasePayListener", "gem_60", "60 钻石", "¥6");
        Assert.Contains("60 钻石", GameObject.Find("Message")!.GetComponent<Text>()!.text);

        Click(button);

        Assert.StartsWith(answer, listener.WaitForOne());
    }

    [Fact]
    public void An_order_paid_in_the_dialog_whose_result_was_lost_waits_for_recovery_after_a_restart()
    {
        AndroidJavaObject sdk = Start(interactive: true);
        Call(sdk, "purchase", "IPurchasePayListener", "gem_60", "60 钻石", "¥6");
        Click("已支付，结果丢失");

        sdk = Start(interactive: true);

        // The pattern is anchored at both ends and allows one entry, so the lost order must be
        // listed exactly once, with an id of `SIM` and 18 digits.
        Assert.Matches("""^onResult\(\{"data":\[\{"product_id":"gem_60","order_id":"SIM\d{18}"\}\]\}\)$""",
            Call(sdk, "queryOrder", "IPurchaseQueryOrderListener").WaitForOne());
    }

    /// <summary>The ad's dialog: the button pressed while the countdown runs, then the states the listener received.</summary>
    public static TheoryData<string?, string[]> AdPlaybacks => new()
    {
        { null, ["onAdShow()", "onVideoComplete()", "onRewardArrived(true, 0.00, simulator, sim-reward-ad)", "onAdClose()"] },
        { "跳过", ["onAdShow()", "onSkippedVideo()", "onAdClose()"] },
        { "点击广告", ["onAdShow()", "onAdVideoBarClick()", "onVideoComplete()", "onRewardArrived(true, 0.00, simulator, sim-reward-ad)", "onAdClose()"] },
        { "关闭", ["onAdShow()", "onAdClose()"] },
        { "播放出错", ["onAdShow()", "onVideoError()"] },
    };

    [Theory]
    [MemberData(nameof(AdPlaybacks))]
    public void The_ad_dialog_counts_down_its_video_and_gives_each_state_by_hand(string? press, string[] states)
    {
        // One second of video and no answer delay keep the playback short.
        AndroidJavaObject sdk = Start("""{"ads": {"seconds": 1}}""", interactive: true, delayMs: 0);
        Listener listener = Call(sdk, "playRewardAd", "ICsjRewardAdsListener");
        Assert.Contains("还剩 1 秒", GameObject.Find("Message")!.GetComponent<Text>()!.text);

        if (press is not null)
        {
            Click(press);
        }
        // The limit of 90 frames ends the test with a failure if the countdown hangs.
        // `DialogShows` is tested before the message is read, because buttons such as skip close
        // the dialog and the lookup would then return null.
        for (int i = 0; i < 90 && DialogShows && GameObject.Find("Message")!.GetComponent<Text>()!.text.Contains("还剩"); i++)
        {
            RunFrame();
        }
        // A dialog that is still open has played to its end and waits for the player to close it,
        // which happens when nothing was pressed or only the ad itself was clicked.
        if (DialogShows)
        {
            Assert.Contains("可以关闭了", GameObject.Find("Message")!.GetComponent<Text>()!.text);
            Click("关闭");
        }

        Assert.Equal(states, listener.WaitFor(states.Length));
        RunFrame();
        Assert.False(DialogShows);
    }

    [Fact]
    public void Closing_the_ad_right_after_its_video_ended_answers_after_the_reward()
    {
        // With answers delayed by 200 ms the close button is pressed while the reward may still be
        // pending, so `onAdClose()` would come too early if it did not wait its turn.
        AndroidJavaObject sdk = Start("""{"ads": {"seconds": 1}}""", interactive: true, delayMs: 200);
        Listener listener = Call(sdk, "playRewardAd", "ICsjRewardAdsListener");
        for (int i = 0; i < 90 && GameObject.Find("Message")!.GetComponent<Text>()!.text.Contains("还剩"); i++)
        {
            RunFrame();
        }

        Click("关闭");

        Assert.Equal(["onAdShow()", "onVideoComplete()", "onRewardArrived(true, 0.00, simulator, sim-reward-ad)", "onAdClose()"], listener.WaitFor(4));
    }

    [Fact]
    public void What_the_scenario_fixes_is_not_asked()
    {
        // Interactive mode is on, yet the scenario already decides both calls, so no dialog may
        // open. `gem_60` has no entry of its own and falls under `*`.
        AndroidJavaObject sdk = Start("""{"privacy": "accept", "purchases": {"*": "cancel"}}""", interactive: true);

        Assert.Equal("onAccept()", Call(sdk, "showPrivacyView", "IPrivacyViewListener").WaitForOne());
        Assert.Equal("onCancel(gem_60)", Call(sdk, "purchase", "IPurchasePayListener", "gem_60", "Gems", "¥6").WaitForOne());
        Assert.False(DialogShows);
    }

    [Fact]
    public void A_click_outside_every_button_answers_nothing()
    {
        AndroidJavaObject sdk = Start(interactive: true, delayMs: 0);
        Listener listener = Call(sdk, "showPrivacyView", "IPrivacyViewListener");

        // The point lies near a corner, away from the buttons. Press and release go into separate
        // frames so that the UI sees both halves of a click.
        Input.feed.SetMousePosition(new System.Numerics.Vector2(5, 5));
        Input.feed.SetMouseButton(0, true);
        RunFrame();
        Input.feed.SetMouseButton(0, false);
        RunFrame();
        Assert.True(DialogShows);
        Click("拒绝并退出");

        // Answers keep their order: a wrongly taken first click would have answered first.
        Assert.Equal("onReject()", listener.WaitFor(1)[0]);
    }
}
