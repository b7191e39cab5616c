using Brimvale.Engine;

namespace Brimvale.Boot;

/// <summary>
/// Base of the services that live as components on the one persistent scene object "Singleton",
/// so that they can run routines and receive frame and application callbacks.
/// </summary>
public abstract class SingletonMono<T> : MonoBehaviour
    where T : SingletonMono<T>
{
    public const string HOST_OBJECT_NAME = "Singleton";

    protected static T? m_Instance;
    protected static GameObject? m_SingletonMonoObj;

    /// <summary>The component, added to the host object on first use or after it was destroyed.</summary>
    public static T Instance
    {
        get
        {
            if (m_Instance == null)
            {
                m_Instance = SingletonMonoObj.AddComponent<T>();
            }
            return m_Instance;
        }
    }

    /// <summary>The shared host object, found by name on every read and created when missing.</summary>
    public static GameObject SingletonMonoObj
    {
        get
        {
            m_SingletonMonoObj = GameObject.Find(HOST_OBJECT_NAME);
            if (m_SingletonMonoObj == null)
            {
                m_SingletonMonoObj = new GameObject(HOST_OBJECT_NAME);
                DontDestroyOnLoad(m_SingletonMonoObj);
            }
            return m_SingletonMonoObj;
        }
    }

    /// <summary>True while there is no live instance; reading it creates nothing.</summary>
    public static bool IsNull() => m_Instance == null;

    protected override void Awake()
    {
        // Set before Init so that Init may already reach the singleton through Instance.
        if (m_Instance == null)
        {
            m_Instance = (T)this;
        }
        Init();
    }

    /// <summary>Set-up hook, called when the component is created.</summary>
    public virtual void Init()
    {
    }

    protected override void OnApplicationQuit() => m_Instance = null;
}
