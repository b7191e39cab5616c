namespace Brimvale.Engine;

/// <summary>A marker on a clip: at <see cref="time"/> the method <see cref="functionName"/> is called on the components of the animated object.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
}
