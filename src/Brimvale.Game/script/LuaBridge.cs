using Brimvale.Engine;
using Brimvale.Scripting;
using NLua;

namespace Brimvale.Script;

/// <summary>
/// Attaches a script object to a scene object: on creation a script class makes an instance, the
/// configured values are linked into it and its "Awake" runs; on destruction it is torn down.
/// </summary>
public class LuaBridge : MonoBehaviour
{
    public string ScriptName = "DefaultName";
    public LuaKeyValue[] LuaKV = [];
    public string _instName = string.Empty;
    public LuaMonoReflection? _luaObj;

    protected override void Awake()
    {
        if (_luaObj == null)
        {
            LuaEnv env = XLuaManager.Instance.LuaEnv
                ?? throw new InvalidOperationException($"LuaBridge {ScriptName}: there is no Lua environment yet.");
            LuaMonoReflection scriptClass = env.GetGlobal<LuaMonoReflection>(ScriptName)
                ?? throw new LuaException($"LuaBridge: the script class '{ScriptName}' does not exist.");
            _instName = scriptClass.CreateInst(ScriptName);
            LuaTable? instances = env.GetGlobal<LuaTable>("luaMonoMap") is { } map ? env.GetField<LuaTable>(map, ScriptName) : null;
            LuaTable instance = (instances == null ? null : env.GetField<LuaTable>(instances, _instName))
                ?? throw new LuaException($"LuaBridge: luaMonoMap['{ScriptName}']['{_instName}'] does not exist.");
            LuaMonoReflection script = env.ToInterface<LuaMonoReflection>(instance);
            script.owner = this;
            foreach (LuaKeyValue value in LuaKV)
            {
                script.LinkValue(value.Key, value.Value);
            }
            _luaObj = script;
        }
        _luaObj.Awake();
    }

    protected override void OnDestroy()
    {
        if (_luaObj == null)
        {
            return;
        }
        _luaObj.OnDistroy();
        _luaObj.DestroyInst(_instName);
        _instName = string.Empty;
    }
}
