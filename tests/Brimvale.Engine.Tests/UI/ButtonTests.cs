/*
 * Checks that a Button turns pointer and key input into clicks, selection and a tint on its
 * graphic. Input comes through Tap, Hover and Input.feed, and takes effect as frames run. Clicks
 * are counted by a listener on onClick, selection is read from the event system, and the look is
 * read from the image's renderTint. Tests that compare exact tints set the fade duration to 0,
 * while one test covers the fade itself.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.EventSystems;
using Brimvale.Engine.Tests.EventSystems;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class ButtonTests : UiTest
{
    private Button NewButton(string name = "button", float x = 100, float y = 100)
    {
        var button = Box(name, x, y).AddComponent<Button>();
        ColorBlock colors = button.colors;
        // With no fade the tint takes its new colour at once, so a test can compare it without
        // waiting.
        colors.fadeDuration = 0f;
        button.colors = colors;
        return button;
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_once()
    {
        Button button = NewButton();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Tap(150, 150);
        // The further frames would bring out a click that came late or was repeated.
        engine.RunFrames(3);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The last entry adds a group to the button's parent, so the button must have a parent when
    /// the action runs.
    /// </summary>
    public static TheoryData<string, Action<Button>> WaysToSwitchOff => new()
    {
        { "inactive", b => b.gameObject.SetActive(false) },
        { "component disabled", b => b.enabled = false },
        { "not interactable", b => b.interactable = false },
        { "group not interactable", b => b.transform.parent!.gameObject.AddComponent<CanvasGroup>().interactable = false },
    };

    [Theory]
    [MemberData(nameof(WaysToSwitchOff))]
    public void A_switched_off_button_does_nothing_when_tapped(string way, Action<Button> switchOff)
    {
        // The text only tells the cases apart in the test results.
        _ = way;
        GameObject holder = Box("holder", 0, 0, 720, 1280);
        // The holder's image lies around the button, so it is kept out of raycasts and cannot take
        // the tap itself.
        holder.GetComponent<Image>()!.raycastTarget = false;
        var button = Box("button", 100, 100, parent: holder.transform).AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        switchOff(button);

        Tap(150, 150);
        // Return clicks a selected button, so this also shows that the tap did not select one that
        // is switched off.
        Input.feed.SetKey(KeyCode.Return, true);
        engine.RunFrame();

        Assert.Equal(0, clicks);
        Assert.Null(eventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void The_target_graphic_is_tinted_by_state()
    {
        Button button = NewButton();
        Image image = button.GetComponent<Image>()!;
        image.color = new Color(1, 0, 0, 1);
        ColorBlock colors = button.colors;
        colors.highlightedColor = new Color(0.9f, 0.9f, 0.9f, 1);
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        colors.selectedColor = new Color(0.8f, 0.8f, 0.8f, 1);
        button.colors = colors;

        Assert.Equal(Color.white, image.renderTint);
        Hover(150, 150);
        Assert.Equal(colors.highlightedColor, image.renderTint);
        Input.feed.SetMouseButton(0, true);
        engine.RunFrame();
        Assert.Equal(colors.pressedColor, image.renderTint);
        // The pointer is still over the button after the release, yet the selected colour wins
        // over the highlighted one.
        Input.feed.SetMouseButton(0, false);
        engine.RunFrame();
        Assert.Equal(colors.selectedColor, image.renderTint);
        // The tint is read with no frame in between, so the setter itself must update it.
        button.interactable = false;
        Assert.Equal(colors.disabledColor, image.renderTint);
        button.interactable = true;
        // The normal colour is expected here and not the selected one, so switching interaction
        // off also ended the selection.
        Hover(500, 500);
        Assert.Equal(colors.normalColor, image.renderTint);

        // The graphic's own colour is the designer's: only the tint changes.
        Assert.Equal(new Color(1, 0, 0, 1), image.color);
    }

    [Fact]
    public void A_tint_fades_over_the_fade_duration_in_real_time()
    {
        var button = Box("button", 100, 100).AddComponent<Button>();
        Image image = button.GetComponent<Image>()!;
        ColorBlock colors = button.colors;
        colors.highlightedColor = new Color(0, 0, 0, 1);
        colors.fadeDuration = 0.1f;
        button.colors = colors;
        // Game time stands still, so only real time can move the fade.
        Time.timeScale = 0f;

        Hover(150, 150);
        engine.RunFrame(0.05f);
        // 0.05 of 0.1 seconds takes red half way from 1 to 0.
        Assert.Equal(0.5f, image.renderTint.r, 3);
        engine.RunFrame(0.05f);
        Assert.Equal(0f, image.renderTint.r, 3);
    }

    [Fact]
    public void A_pressed_button_becomes_selected_and_Return_clicks_the_selected_button()
    {
        Button button = NewButton();
        // A graphic without a button, to be tapped later so that the selection is cleared.
        Box("empty", 400, 400);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Tap(150, 150);
        Assert.Equal(button.gameObject, eventSystem.currentSelectedGameObject);
        Input.feed.SetKey(KeyCode.Return, true);
        engine.RunFrame();
        // One click came from the tap and one from Return.
        Assert.Equal(2, clicks);

        Tap(450, 450);
        Assert.Null(eventSystem.currentSelectedGameObject);
    }

    [Fact]
    public void A_canvas_group_turning_interaction_off_shows_the_buttons_below_disabled()
    {
        GameObject panel = Box("panel", 0, 0, 720, 1280);
        var button = Box("button", 100, 100, parent: panel.transform).AddComponent<Button>();
        ColorBlock colors = button.colors;
        colors.fadeDuration = 0f;
        button.colors = colors;
        // The group is added after the button, so its changes have to reach a button that already
        // exists.
        var group = panel.AddComponent<CanvasGroup>();

        group.interactable = false;
        Assert.False(button.IsInteractable());
        Assert.Equal(colors.disabledColor, button.image!.renderTint);

        // A disabled group no longer counts, although its interactable is still false.
        group.enabled = false;
        Assert.True(button.IsInteractable());
        Assert.Equal(colors.normalColor, button.image!.renderTint);
    }
}
