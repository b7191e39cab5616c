namespace Brimvale.Services;

/// <summary>
/// Progress of an asynchronous Lua-table parse or write, written by its worker and read by the main
/// thread. <see cref="IsDone"/> turns true when the worker has finished, whatever the outcome; then
/// <see cref="IsSuccess"/> and <see cref="ErrMsg"/> say how it went.
/// </summary>
public abstract class LuaTableProgress
{
    private readonly float m_fTotal;
    private float m_fCurrent;
    private float m_fProgress;
    private bool m_bIsDone;
    private bool m_bIsSuccess;
    private string? m_errMsg;

    protected LuaTableProgress(float total)
    {
        m_fTotal = total;
    }

    public bool IsDone => Volatile.Read(ref m_bIsDone);

    public bool IsSuccess => Volatile.Read(ref m_bIsSuccess);

    public string? ErrMsg => Volatile.Read(ref m_errMsg);

    public float Total => m_fTotal;

    public float Current => Volatile.Read(ref m_fCurrent);

    /// <summary>Current / total (0 while the total is 0); 1 once the operation has succeeded.</summary>
    public float Progress => Volatile.Read(ref m_fProgress);

    /// <summary>Ends the operation: none for success, else the error that stopped it.</summary>
    internal virtual void Finish(string? error)
    {
        if (error is null)
        {
            Volatile.Write(ref m_fProgress, 1f);
            Volatile.Write(ref m_bIsSuccess, true);
        }
        else
        {
            Volatile.Write(ref m_errMsg, error);
        }
        Volatile.Write(ref m_bIsDone, true);
    }

    /// <summary>Stores the step count; true once it has reached the total, and the sink may be dropped.</summary>
    protected bool _Update(float value)
    {
        Volatile.Write(ref m_fCurrent, value);
        if (m_fTotal != 0)
        {
            Volatile.Write(ref m_fProgress, value / m_fTotal);
        }
        return m_fTotal != 0 && value >= m_fTotal;
    }
}
