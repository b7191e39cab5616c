using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Reads the window's input from SDL's event queue as each event is queued, before MonoGame sees
/// it: every pointer move, button, wheel notch, key and typed text, in order, with window-relative
/// positions. (MonoGame's once-a-frame mouse state reads the global pointer, which under X stays
/// where a button went down until it is let go, and its keyboard state misses a key tapped within
/// a frame.) F11 and Alt+Enter are the window's own and go to <see cref="Shortcut"/>.
/// </summary>
public sealed unsafe class WindowEvents : IDisposable
{
    private const uint SDL_KEYDOWN = 0x300;
    private const uint SDL_KEYUP = 0x301;
    private const uint SDL_TEXTINPUT = 0x303;
    private const uint SDL_MOUSEMOTION = 0x400;
    private const uint SDL_MOUSEBUTTONDOWN = 0x401;
    private const uint SDL_MOUSEBUTTONUP = 0x402;
    private const uint SDL_MOUSEWHEEL = 0x403;
    private const ushort KMOD_CTRL = 0x00C0;
    private const ushort KMOD_SHIFT = 0x0003;
    private const ushort KMOD_ALT = 0x0300;
    private const int SDLK_RETURN = 13;
    private const int SDLK_BACKSPACE = 8;
    private const int SDLK_V = 'v';
    private const int SDLK_INSERT = (1 << 30) | 73;
    private const int SDLK_F11 = (1 << 30) | 68;
    private const int SDLK_KP_ENTER = (1 << 30) | 88;

    // One window per process: the watch SDL calls is static and finds it here.
    private static WindowEvents? s_current;

    private readonly DesktopInput m_input;
    private readonly Func<bool> m_accepting;
    private readonly bool m_watching;

    /// <param name="accepting">False while a replay drives the input: the window's own input is then left out.</param>
    public WindowEvents(DesktopInput input, Func<bool> accepting)
    {
        m_input = input;
        m_accepting = accepting;
        s_current = this;
        m_watching = SdlWindow.AddEventWatch(&Watch);
    }

    /// <summary>Raised for F11 and Alt+Enter: the window toggles fullscreen.</summary>
    public event Action? Shortcut;

    public void Dispose()
    {
        if (m_watching)
        {
            SdlWindow.RemoveEventWatch(&Watch);
        }
        if (s_current == this)
        {
            s_current = null;
        }
    }

    [UnmanagedCallersOnly]
    private static int Watch(nint userData, byte* sdlEvent)
    {
        try
        {
            s_current?.Handle(sdlEvent);
        }
        catch (Exception e)
        {
            // Nothing may escape into SDL's native frames.
            Debug.LogException(e);
        }
        return 0;
    }

    private void Handle(byte* e)
    {
        uint type = *(uint*)e;
        switch (type)
        {
            case SDL_KEYDOWN or SDL_KEYUP:
                Key(e, type == SDL_KEYDOWN);
                break;
            case SDL_TEXTINPUT when m_accepting():
                m_input.Type(Marshal.PtrToStringUTF8((nint)(e + 12)) ?? string.Empty);
                break;
            case SDL_MOUSEMOTION when m_accepting():
                m_input.MovePointer(new Vector2(*(int*)(e + 20), *(int*)(e + 24)));
                break;
            case (SDL_MOUSEBUTTONDOWN or SDL_MOUSEBUTTONUP) when m_accepting():
                // SDL's buttons: 1 left, 2 middle, 3 right; the engine's: 0 left, 1 right, 2 middle.
                int button = e[16] switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                if (button >= 0)
                {
                    m_input.SetButton(button, type == SDL_MOUSEBUTTONDOWN, new Vector2(*(int*)(e + 20), *(int*)(e + 24)));
                }
                break;
            case SDL_MOUSEWHEEL when m_accepting():
                float notches = *(float*)(e + 32); // preciseY: whole notches from a wheel, fractions from a touchpad
                m_input.Wheel(*(uint*)(e + 24) == 1 ? -notches : notches);
                break;
        }
    }

    private void Key(byte* e, bool down)
    {
        bool repeat = e[13] != 0;
        int sym = *(int*)(e + 20);
        ushort mod = *(ushort*)(e + 24);
        bool alt = (mod & KMOD_ALT) != 0;
        if (sym == SDLK_F11 || (alt && sym is SDLK_RETURN or SDLK_KP_ENTER))
        {
            if (down && !repeat)
            {
                Shortcut?.Invoke();
            }
            return;
        }
        if (!m_accepting())
        {
            return;
        }
        if (down)
        {
            // Text entry sees held keys repeat; the key state does not.
            if (sym == SDLK_BACKSPACE)
            {
                m_input.Type("\b");
            }
            else if (sym is SDLK_RETURN or SDLK_KP_ENTER && !repeat)
            {
                m_input.Type("\n");
            }
            else if (!repeat && ((sym == SDLK_V && (mod & KMOD_CTRL) != 0) || (sym == SDLK_INSERT && (mod & KMOD_SHIFT) != 0)))
            {
                m_input.Type((SdlWindow.GetClipboard() ?? string.Empty).ReplaceLineEndings(" "));
            }
        }
        if (!repeat && KeyMap.Find(sym) is KeyCode code)
        {
            m_input.SetKey(code, down);
        }
    }
}
