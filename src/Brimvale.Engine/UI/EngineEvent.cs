namespace Brimvale.Engine.UI;

/// <summary>A list of listeners called with a value; a failing listener is logged and the others still run.</summary>
public sealed class EngineEvent<T>
{
    private Action<T>[] m_listeners = Array.Empty<Action<T>>();

    public int listenerCount => m_listeners.Length;

    public void AddListener(Action<T> listener) => m_listeners = [.. m_listeners, listener ?? throw new ArgumentNullException(nameof(listener))];

    /// <summary>Removes one registration of the listener.</summary>
    public void RemoveListener(Action<T> listener)
    {
        int index = Array.IndexOf(m_listeners, listener);
        if (index >= 0)
        {
            m_listeners = m_listeners.Where((_, i) => i != index).ToArray();
        }
    }

    public void RemoveAllListeners() => m_listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (Action<T> listener in m_listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
