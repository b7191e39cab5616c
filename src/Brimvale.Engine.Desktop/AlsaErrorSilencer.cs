using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Keeps the ALSA library from printing its own error lines while the sound device is probed: on a
/// machine without a sound card it writes a dozen of them to the terminal before the sound library
/// gives up, and the game already says in one log line that audio is muted. Machines without ALSA
/// are left as they are.
/// </summary>
internal sealed unsafe class AlsaErrorSilencer : IDisposable
{
    private readonly delegate* unmanaged[Cdecl]<nint, int> m_setHandler;

    private AlsaErrorSilencer(delegate* unmanaged[Cdecl]<nint, int> setHandler)
    {
        m_setHandler = setHandler;
        m_setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
    }

    /// <summary>Silences ALSA until disposed; null when there is no ALSA library.</summary>
    public static AlsaErrorSilencer? Start()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out nint library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint export))
        {
            return null;
        }
        return new AlsaErrorSilencer((delegate* unmanaged[Cdecl]<nint, int>)export);
    }

    // A null handler puts ALSA's own one back.
    public void Dispose() => m_setHandler(0);

    // ALSA's handler is variadic; the arguments after the format are not read, which is safe on the ABIs we run on.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
