using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.UI;
using Brimvale.UI;

namespace Brimvale.Game.Tests.Script;

/// <summary>Scripts listen to the widgets' events that carry a value, on any number of widgets.</summary>
public sealed class ScriptEventListenerTests : IDisposable
{
    private readonly ScriptHost m_host = ScriptHost.Start();
    private readonly UiScene m_ui = new();

    public void Dispose() => m_host.Dispose();

    /// <summary>The widget's component, its event, how the host fires it, and the value as the script prints it.</summary>
    public static TheoryData<Type, string, Action<GameObject>, string> ValueEvents => new()
    {
        { typeof(Slider), "onValueChanged", go => go.GetComponent<Slider>()!.onValueChanged.Invoke(0.25f), "0.25" },
        { typeof(ButtonEx), "onPress", go => go.GetComponent<ButtonEx>()!.onPress.Invoke(true), "true" },
        { typeof(TabView), "onTabChanged", go => go.GetComponent<TabView>()!.onTabChanged.Invoke(2), "2" },
    };

    [Theory]
    [MemberData(nameof(ValueEvents))]
    public void Every_listener_added_on_every_widget_hears_the_value(Type component, string name, Action<GameObject> fire, string shown)
    {
        GameObject[] widgets = [.. Enumerable.Range(0, 3).Select(i => m_ui.Box("W" + i, 120 * i, 0))];
        foreach (GameObject widget in widgets)
        {
            widget.AddComponent(component);
        }

        // The same object twice in a row, then others, then back to one already heard.
        m_host.Run($$"""
            local find, record = CS.Brimvale.Engine.GameObject.Find, CS.Brimvale.Game.Tests.Script.ScriptHost.Record
            for n, i in ipairs({ 0, 0, 1, 2, 1 }) do
              find('W' .. i):GetComponent('{{component.Name}}').{{name}}:AddListener(function(v) record('W' .. i .. ' #' .. n .. ' ' .. tostring(v)) end)
            end
            """);
        foreach (GameObject widget in widgets)
        {
            fire(widget);
        }

        Assert.Equal([$"W0 #1 {shown}", $"W0 #2 {shown}", $"W1 #3 {shown}", $"W1 #5 {shown}", $"W2 #4 {shown}"], m_host.Received);
        Assert.DoesNotContain(m_host.Log, entry => entry.Type is LogType.Error or LogType.Exception);
    }
}
