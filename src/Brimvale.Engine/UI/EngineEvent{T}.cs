namespace Brimvale.Engine.UI;

/// <summary>A list of listeners called with a value; a failing listener is logged and the others still run.</summary>
public sealed class EngineEvent<T> : EngineEventBase<Action<T>>
{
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
