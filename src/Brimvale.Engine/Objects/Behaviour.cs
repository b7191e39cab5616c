namespace Brimvale.Engine;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    internal bool m_enabled = true;

    [SerializeField]
    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
            {
                return;
            }
            m_enabled = value;
            if (this is MonoBehaviour mono)
            {
                Lifecycle.Refresh(mono);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => m_enabled && !m_destroyed && gameObject.activeInHierarchy;
}
