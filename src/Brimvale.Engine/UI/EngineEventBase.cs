namespace Brimvale.Engine.UI;

/// <summary>The listener list behind <see cref="EngineEvent"/> and <see cref="EngineEvent{T}"/>. Listeners added or removed during a call take effect from the next one.</summary>
public abstract class EngineEventBase<TListener> where TListener : Delegate
{
    private protected TListener[] m_listeners = Array.Empty<TListener>();

    public int listenerCount => m_listeners.Length;

    public void AddListener(TListener listener) => m_listeners = [.. m_listeners, listener ?? throw new ArgumentNullException(nameof(listener))];

    /// <summary>Removes one registration of the listener.</summary>
    public void RemoveListener(TListener listener)
    {
        int index = Array.IndexOf(m_listeners, listener);
        if (index >= 0)
        {
            m_listeners = m_listeners.Where((_, i) => i != index).ToArray();
        }
    }

    public void RemoveAllListeners() => m_listeners = Array.Empty<TListener>();
}
