namespace Brimvale.Boot;

/// <summary>Base of the plain process-wide services: created on first use of <see cref="Instance"/>, never reset.</summary>
public abstract class Singleton<T>
    where T : Singleton<T>, new()
{
    protected static T? m_Instance;

    public static T Instance => m_Instance ??= new T();

    protected Singleton()
    {
        if (m_Instance != null)
        {
            throw new SingletonException("This" + typeof(T).FullName + "Singleton Instance is not null !!!!!");
        }
        Init();
    }

    /// <summary>Set-up hook; runs inside the constructor, before <see cref="Instance"/> stores the object.</summary>
    public virtual void Init()
    {
    }
}
