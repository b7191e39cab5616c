using Brimvale.Engine;
using Brimvale.Scripting;
using NLua;

namespace Brimvale.Script;

/// <summary>
/// Placed on UI templates: hands a view script one table of the template's named objects and
/// components, so that scripts do not search the hierarchy by name.
/// </summary>
public class LuaBinder : MonoBehaviour
{
    private const string RECT_TRANSFORM_KEY = "RectTransform";

    [Serializable]
    public class BindComponent
    {
        public string m_key = string.Empty;
        public Component? m_target;
    }

    [Serializable]
    public class BindGameObject
    {
        public string m_key = string.Empty;
        public GameObject? m_go;
        public BindComponent[] m_components = [];
    }

    public List<BindGameObject> m_bindGameObjects = [];

    /// <summary>Authored with the template; the view operations do not use it.</summary>
    public LuaTable? binder;

    /// <summary>A fresh table: for each bound object its components by key, "Go" and, unless a component is
    /// keyed "RectTransform", "Trans". None while there is no script environment.</summary>
    public LuaTable? BindView()
    {
        LuaEnv? env = XLuaManager.Instance.LuaEnv;
        if (env == null)
        {
            return null;
        }
        LuaTable view = env.NewTable();
        foreach (BindGameObject bound in m_bindGameObjects)
        {
            LuaTable entry = env.NewTable();
            bool hasRectTransform = false;
            foreach (BindComponent component in bound.m_components)
            {
                env.SetField(entry, component.m_key, component.m_target);
                hasRectTransform |= component.m_key == RECT_TRANSFORM_KEY;
            }
            env.SetField(entry, "Go", bound.m_go);
            if (!hasRectTransform)
            {
                env.SetField(entry, "Trans", bound.m_go == null ? null : bound.m_go.transform);
            }
            env.SetField(view, bound.m_key, entry);
        }
        return view;
    }

    public void Dispose() => throw new NotImplementedException("LuaBinder.Dispose is not implemented.");
}
