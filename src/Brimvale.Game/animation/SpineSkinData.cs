namespace Brimvale.Animation;

/// <summary>An outfit description, stored as JSON text.</summary>
public class SpineSkinData
{
    public string _json_data = string.Empty;
}
