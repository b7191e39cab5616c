using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Game.Tests.Demo;

/// <summary>
/// A dialogue choice pressed by a script instead of a finger: the conversation goes on to its next line
/// the same way from the main stack and from inside a coroutine.
/// </summary>
public sealed class ChoiceFromScriptTests
{
    public static TheoryData<string> Stacks => new() { "main", "coroutine", "suspended", "resumed" };

    private static string On(string stack, string path)
    {
        string press = $"CS.Brimvale.Engine.GameObject.Find('UICanvas').transform:Find('NotchFit/UIContent/{path}'):GetComponent('Button').onClick:Invoke()";
        return stack switch
        {
            "main" => press,
            "coroutine" => $"coroutine.wrap(function() {press} end)()",
            // The coroutine waits on after the press, as a test waiting for frames does.
            "suspended" => $"pressing = coroutine.wrap(function() {press} coroutine.yield() end) pressing()",
            _ => $"local co = coroutine.create(function() {press} end) CS.Brimvale.Game.Tests.Script.ScriptHost.Call(function() assert(coroutine.resume(co)) end)",
        };
    }

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_choice_pressed_from_a_script_shows_the_answer_next(string stack)
    {
        using var game = new DemoGame("English");
        game.EnterTown();
        game.Tap("Board/Tiles/Tile2");
        game.GoOn();
        game.RunUntil(() => DemoGame.Find("DialogueDemo/Choices/Choice0") is { activeInHierarchy: true });
        string answer = Text("DialogueDemo/Choices/Choice0/Label");

        game.Lua(On(stack, "DialogueDemo/Choices/Choice0"));
        game.RunUntil(() => DemoGame.Find("DialogueDemo/Bubble") is { activeInHierarchy: true } && Text("DialogueDemo/Bubble/Line") == answer);

        Assert.False(DemoGame.Find("DialogueDemo/Choices")!.activeSelf);
        Assert.Equal("Me", Text("DialogueDemo/Bubble/Name"));
    }

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_button_the_guide_waits_for_pressed_from_a_script_goes_on(string stack)
    {
        using var game = new DemoGame("English");
        game.Tap("Home/Card/EnterButton");
        game.GoOn();
        game.RunFrames(5);

        game.Lua(On(stack, "Board/Tiles/Tile0"));
        game.RunFrames(5);
        game.GoOn();

        Assert.True(game.Logged("Tutorial.json ended well"), game.LogTail());
    }

    private static string Text(string path) => DemoGame.Find(path)!.GetComponent<Text>()!.text;
}
