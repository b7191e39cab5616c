/*
 * Pairs MonoGame keys with the engine's key codes in one list, built once when the class is
 * initialized and only read afterwards. Keys with unrelated names are listed by hand; digits,
 * letters and function keys are added by counting up from the first of each group. A key without a
 * pair here is unknown to code that goes through this list.
 */
using Microsoft.Xna.Framework.Input;

namespace Brimvale.Engine.Desktop;

/// <summary>The keyboard keys the engine models, with their MonoGame names.</summary>
internal static class KeyMap
{
    public static IReadOnlyList<(Keys Key, KeyCode Code)> Keys { get; } = Build();

    private static (Keys, KeyCode)[] Build()
    {
        // The enum is written with its full namespace because plain Keys in an expression here
        // means the property above.
        var keys = new List<(Keys, KeyCode)>
        {
            (Microsoft.Xna.Framework.Input.Keys.Back, KeyCode.Backspace),
            (Microsoft.Xna.Framework.Input.Keys.Tab, KeyCode.Tab),
            (Microsoft.Xna.Framework.Input.Keys.Enter, KeyCode.Return),
            (Microsoft.Xna.Framework.Input.Keys.Escape, KeyCode.Escape),
            (Microsoft.Xna.Framework.Input.Keys.Space, KeyCode.Space),
            (Microsoft.Xna.Framework.Input.Keys.OemTilde, KeyCode.BackQuote),
            (Microsoft.Xna.Framework.Input.Keys.Up, KeyCode.UpArrow),
            (Microsoft.Xna.Framework.Input.Keys.Down, KeyCode.DownArrow),
            (Microsoft.Xna.Framework.Input.Keys.Right, KeyCode.RightArrow),
            (Microsoft.Xna.Framework.Input.Keys.Left, KeyCode.LeftArrow),
            (Microsoft.Xna.Framework.Input.Keys.LeftShift, KeyCode.LeftShift),
            (Microsoft.Xna.Framework.Input.Keys.RightShift, KeyCode.RightShift),
            (Microsoft.Xna.Framework.Input.Keys.LeftControl, KeyCode.LeftControl),
            (Microsoft.Xna.Framework.Input.Keys.RightControl, KeyCode.RightControl),
            (Microsoft.Xna.Framework.Input.Keys.LeftAlt, KeyCode.LeftAlt),
            (Microsoft.Xna.Framework.Input.Keys.RightAlt, KeyCode.RightAlt),
            (Microsoft.Xna.Framework.Input.Keys.Delete, KeyCode.Delete),
            (Microsoft.Xna.Framework.Input.Keys.Home, KeyCode.Home),
            (Microsoft.Xna.Framework.Input.Keys.End, KeyCode.End),
            (Microsoft.Xna.Framework.Input.Keys.PageUp, KeyCode.PageUp),
            (Microsoft.Xna.Framework.Input.Keys.PageDown, KeyCode.PageDown),
        };
        // Counting up works only while both enums number the digits without gaps; i = 3 pairs D3
        // with Alpha0 + 3. The number pad has other key values and gets no pair.
        for (int i = 0; i <= 9; i++)
        {
            keys.Add((Microsoft.Xna.Framework.Input.Keys.D0 + i, KeyCode.Alpha0 + i));
        }
        // The last step, i = 25, reaches Z, so both enums must keep their letters in unbroken
        // order.
        for (int i = 0; i < 26; i++)
        {
            keys.Add((Microsoft.Xna.Framework.Input.Keys.A + i, KeyCode.A + i));
        }
        // Covers F1 to F12, with i = 11 giving F12, under the same rule of consecutive values.
        for (int i = 0; i < 12; i++)
        {
            keys.Add((Microsoft.Xna.Framework.Input.Keys.F1 + i, KeyCode.F1 + i));
        }
        return keys.ToArray();
    }
}
