/*
 * Translates SDL key codes into the engine's KeyCode values through one table. Build fills that
 * table when the class is initialised, and Find only reads it afterwards.
 */
namespace Brimvale.Engine.Desktop;

/// <summary>The keyboard keys the engine models, by SDL key code (the key's meaning in the keyboard layout).</summary>
internal static class KeyMap
{
    // SDL names keys without a character by their scan code with this bit set.
    private const int SCANCODE_KEY = 1 << 30;

    /// <summary>
    /// Two SDL codes may share one KeyCode: 13 and the keypad's 88 both give Return, so callers
    /// can't tell them apart.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> s_keys = Build();

    /// <summary>
    /// A key the table lacks gives null, not the default KeyCode that TryGetValue leaves in code.
    /// </summary>
    public static KeyCode? Find(int sdlKey) => s_keys.TryGetValue(sdlKey, out KeyCode code) ? code : null;

    private static Dictionary<int, KeyCode> Build()
    {
        var keys = new Dictionary<int, KeyCode>
        {
            [8] = KeyCode.Backspace,
            [9] = KeyCode.Tab,
            [13] = KeyCode.Return,
            [27] = KeyCode.Escape,
            [32] = KeyCode.Space,
            ['`'] = KeyCode.BackQuote,
            [127] = KeyCode.Delete,
            [SCANCODE_KEY | 82] = KeyCode.UpArrow,
            [SCANCODE_KEY | 81] = KeyCode.DownArrow,
            [SCANCODE_KEY | 79] = KeyCode.RightArrow,
            [SCANCODE_KEY | 80] = KeyCode.LeftArrow,
            [SCANCODE_KEY | 74] = KeyCode.Home,
            [SCANCODE_KEY | 77] = KeyCode.End,
            [SCANCODE_KEY | 75] = KeyCode.PageUp,
            [SCANCODE_KEY | 78] = KeyCode.PageDown,
            [SCANCODE_KEY | 88] = KeyCode.Return, // the keypad's Enter
            [SCANCODE_KEY | 224] = KeyCode.LeftControl,
            [SCANCODE_KEY | 225] = KeyCode.LeftShift,
            [SCANCODE_KEY | 226] = KeyCode.LeftAlt,
            [SCANCODE_KEY | 228] = KeyCode.RightControl,
            [SCANCODE_KEY | 229] = KeyCode.RightShift,
            [SCANCODE_KEY | 230] = KeyCode.RightAlt,
        };
        // Relies on Alpha0 to Alpha9 being consecutive in KeyCode, as the letter and function key
        // loops rely on their own runs.
        for (int i = 0; i <= 9; i++)
        {
            keys['0' + i] = KeyCode.Alpha0 + i;
        }
        // Letters are keyed by their lower-case character, so 'a' (97) is found and 'A' (65) gives
        // null.
        for (int i = 0; i < 26; i++)
        {
            keys['a' + i] = KeyCode.A + i;
        }
        // Scan codes 58 to 69 are F1 to F12; i = 11 gives 69.
        for (int i = 0; i < 12; i++)
        {
            keys[SCANCODE_KEY | (58 + i)] = KeyCode.F1 + i;
        }
        return keys;
    }
}
