using Brimvale.Animations;
using Brimvale.Engine;
using Brimvale.Script;
using Brimvale.Scripting;
using Brimvale.Tweening;
using NLua;

namespace Brimvale.Map;

/// <summary>
/// The home map's seasonal light: hands the scene's colour table to the scripts and applies the colour
/// they choose, at once or as a transition.
/// </summary>
public class LightManager : MonoBehaviour
{
    /// <summary>The live manager, set when it starts; kept after it is destroyed.</summary>
    public static LightManager? glm;

    public static readonly IReadOnlyDictionary<string, int> seasonIndex = new Dictionary<string, int>
    {
        ["spring"] = 1,
        ["summer"] = 2,
        ["autumn"] = 3,
        ["winter"] = 4,
    };

    public List<Season> season = [];
    public Light2D? light2d;
    public Tween? tween;

    protected override void Start() => glm = this;

    /// <summary>
    /// Fills <paramref name="tab"/>: tab[season index] = { lights = { [hour] = { color = c } }, lerp = speed }.
    /// A season with another name stops the filling with an error; the seasons before it stay written.
    /// </summary>
    public void InitLuaData(LuaTable tab)
    {
        ArgumentNullException.ThrowIfNull(tab);
        LuaEnv env = XLuaManager.Instance.LuaEnv ?? throw new InvalidOperationException("InitLuaData needs the script environment.");
        foreach (Season entry in season)
        {
            if (!seasonIndex.TryGetValue(entry.name, out int index))
            {
                throw new KeyNotFoundException($"The season name '{entry.name}' is not one of spring, summer, autumn, winter.");
            }
            LuaTable lights = env.NewTable();
            foreach (ClockLight point in entry.timePointColor)
            {
                LuaTable colour = env.NewTable();
                env.SetField(colour, "color", point.color);
                lights[(long)point.time] = colour;
            }
            LuaTable data = env.NewTable();
            env.SetField(data, "lights", lights);
            env.SetField(data, "lerp", (double)entry.speed);
            tab[(long)index] = data;
        }
    }

    /// <summary>Stops a running transition, then sets the colour at once (lerp 0) or over lerp seconds.</summary>
    public void SetLight(Color color, float lerp)
    {
        tween?.Kill();
        tween = null;
        if (!light2d)
        {
            Debug.LogError("LightManager.SetLight: there is no 2D light to colour.");
            return;
        }
        if (lerp == 0f)
        {
            light2d!.color = color;
            return;
        }
        tween = UnityObjectUtils.DOColor(light2d!, color, lerp);
    }
}
