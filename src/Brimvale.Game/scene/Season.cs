namespace Brimvale.Map;

/// <summary>A season's light: its time points and the transition time the scripts use.</summary>
[Serializable]
public class Season
{
    /// <summary>One of "spring", "summer", "autumn", "winter".</summary>
    public string name = "季节名称";

    public ClockLight[] timePointColor = [];

    /// <summary>Seconds of a colour transition (0 to 60), handed to the scripts as "lerp".</summary>
    public float speed;
}
