using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimvale.Scripting;

/// <summary>
/// The Lua state's allocator with a budget: past it, growing allocations fail and Lua raises "not enough
/// memory" after a full collection. Only Lua code running in a protected call is refused; host code
/// pushing values never is, since an allocation error there would have nowhere safe to go.
/// </summary>
internal sealed unsafe class MemoryBudget : IDisposable
{
    private readonly Budget* m_budget;

    /// <param name="used">Bytes the state holds already.</param>
    public MemoryBudget(IntPtr state, long limit, long used)
    {
        m_budget = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        m_budget->Used = used;
        IntPtr userData;
        m_budget->Allocate = lua_getallocf(state, &userData);
        m_budget->UserData = userData;
        m_budget->Limit = limit;
        lua_setallocf(state, (IntPtr)(delegate* unmanaged[Cdecl]<Budget*, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)m_budget);
    }

    /// <summary>Whether a growing allocation past the budget is refused now.</summary>
    public bool Refusing
    {
        get => m_budget->Refusing != 0;
        set => m_budget->Refusing = value ? 1 : 0;
    }

    /// <summary>Bytes the state holds.</summary>
    public long Used => m_budget->Used;

    /// <summary>Frees the budget's record; only after the state was closed (closing frees through it).</summary>
    public void Dispose() => NativeMemory.Free(m_budget);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(Budget* budget, IntPtr block, nuint oldSize, nuint newSize)
    {
        // For a new block Lua passes the kind of object in oldSize, not a size.
        long old = block == IntPtr.Zero ? 0 : (long)oldSize;
        long growth = (long)newSize - old;
        if (growth > 0 && budget->Refusing != 0 && budget->Used + growth > budget->Limit)
        {
            return IntPtr.Zero;
        }
        IntPtr result = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)budget->Allocate)(budget->UserData, block, oldSize, newSize);
        if (result != IntPtr.Zero || newSize == 0)
        {
            budget->Used += growth;
        }
        return result;
    }

    [DllImport("lua54")]
    private static extern IntPtr lua_getallocf(IntPtr state, IntPtr* userData);

    [DllImport("lua54")]
    private static extern void lua_setallocf(IntPtr state, IntPtr allocate, IntPtr userData);

    [StructLayout(LayoutKind.Sequential)]
    private struct Budget
    {
        public IntPtr Allocate;
        public IntPtr UserData;
        public long Limit;
        public long Used;
        public int Refusing;
    }
}
