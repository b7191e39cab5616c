namespace Brimvale.Script;

/// <summary>
/// A script table seen by the host: each member calls the table's function of the same name with the
/// table first; <see cref="owner"/> is the table's field.
/// </summary>
public interface LuaMonoReflection
{
    LuaBridge? owner { get; set; }

    string CreateInst(string className);

    void DestroyInst(string instName);

    void LinkValue(string key, float value);

    void Awake();

    void OnDistroy();
}
