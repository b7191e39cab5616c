using Brimvale.Engine;

namespace Brimvale.Map;

/// <summary>One time point of a season's light: the colour from an hour of the day.</summary>
[Serializable]
public class ClockLight
{
    /// <summary>A label for the scene editor only.</summary>
    public string name = "时间点";

    /// <summary>Hour of the day, 0 to 23.</summary>
    public int time = 8;

    public Color color = Color.white;
}
