namespace Brimvale.Script;

/// <summary>A named value linked into a script instance by <see cref="LuaBridge"/>.</summary>
[Serializable]
public class LuaKeyValue
{
    public string Key = string.Empty;
    public float Value;
}
