using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Script;

namespace Brimvale.Game.Tests.Animation;

/// <summary>
/// The script host with the objects tween scripts work on, as globals: A (a plain object), Ui (a UI rect
/// with an image), Label (a text), Group (a canvas group) and Bar (a slider). The script functions
/// done(go) and tick(go) send "done|name" and "tick|name" to the dispatcher.
/// </summary>
public sealed class TweenScripts : IDisposable
{
    public const string PRELUDE = """
        V3 = CS.System.Numerics.Vector3
        V2 = CS.System.Numerics.Vector2
        Tw = CS.Brimvale.Animations.DoTweenUtils.Instance
        U = CS.Brimvale.Animations.UnityObjectUtils
        local X = CS.Brimvale.Script.XLuaManager.Instance
        function done(go) X:DispathcLuaEvent('done', go and go.name or 'none') end
        function tick(go) X:DispathcLuaEvent('tick', go.name) end
        function send(...) X:DispathcLuaEvent(...) end

        """;

    public TweenScripts()
    {
        Host = ScriptHost.Start(PRELUDE);
        A = new GameObject("A");
        Ui = new GameObject("Ui").AddComponent<RectTransform>();
        UiImage = Ui.gameObject.AddComponent<Image>();
        Label = new GameObject("Label").AddComponent<Text>();
        Group = new GameObject("Group").AddComponent<CanvasGroup>();
        Bar = new GameObject("Bar").AddComponent<Slider>();
        foreach (EngineObject o in new EngineObject[] { A, Ui.gameObject, Label.gameObject, Group.gameObject, Bar.gameObject })
        {
            Host.Lua.SetGlobal(o.name, o is GameObject go ? go : ((Component)o).gameObject);
        }
    }

    public ScriptHost Host { get; }

    public GameObject A { get; }

    public RectTransform Ui { get; }

    public Image UiImage { get; }

    public Text Label { get; }

    public CanvasGroup Group { get; }

    public Slider Bar { get; }

    public IReadOnlyList<string> Received => Host.Received;

    public void Run(string lua) => Host.Run(lua);

    /// <summary>Lets frames of a tenth of a second pass.</summary>
    public void Seconds(float seconds) => Host.RunFrames((int)MathF.Round(seconds * 10f), 0.1f);

    public void Dispose() => Host.Dispose();
}
