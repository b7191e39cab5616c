namespace Brimvale.Engine.UI;

/// <summary>A list of listeners called without a value; a failing listener is logged and the others still run.</summary>
public sealed class EngineEvent : EngineEventBase<Action>
{
    public void Invoke()
    {
        foreach (Action listener in m_listeners)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
