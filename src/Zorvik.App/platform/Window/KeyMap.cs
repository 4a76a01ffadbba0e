/*
 * Translates raylib key codes to the game's Key values through a table that Build fills once and
 * ToKey only reads. Repeating lists raylib codes, not the game's.
 */
using Raylib_cs;

namespace Zorvik.App.Platform.Window;

/// <summary>Raylib key codes to the game's keys.</summary>
internal static class KeyMap
{
    private static readonly Dictionary<KeyboardKey, Key> Map = Build();

    /// <summary>Keys whose held repeat counts as another press (editing and moving in text and lists).</summary>
    public static readonly KeyboardKey[] Repeating =
    [
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
    ];

    /// <summary>
    /// A key missing from the table comes back as Key.None instead of throwing.
    /// </summary>
    public static Key ToKey(KeyboardKey key) => Map.GetValueOrDefault(key, Key.None);

    private static Dictionary<KeyboardKey, Key> Build()
    {
        var map = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Space] = Key.Space, [KeyboardKey.Enter] = Key.Enter, [KeyboardKey.KpEnter] = Key.Enter,
            [KeyboardKey.Escape] = Key.Escape, [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.Delete] = Key.Delete,
            [KeyboardKey.Tab] = Key.Tab, [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right,
            [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down, [KeyboardKey.Home] = Key.Home, [KeyboardKey.End] = Key.End,
            [KeyboardKey.LeftShift] = Key.LeftShift, [KeyboardKey.RightShift] = Key.RightShift,
            [KeyboardKey.LeftControl] = Key.LeftControl, [KeyboardKey.RightControl] = Key.RightControl,
            [KeyboardKey.Zero] = Key.D0, [KeyboardKey.Kp0] = Key.D0,
        };
        // Counts on both enums numbering 1 to 9 in a row: i = 3 maps both Three and Kp3 to D3.
        // Zero is set above because the loop starts at 1.
        for (var i = 1; i <= 9; i++)
        {
            map[KeyboardKey.One + i - 1] = Key.D1 + i - 1;
            map[KeyboardKey.Kp1 + i - 1] = Key.D1 + i - 1;
        }
        // Needs F1 to F12, and A to Z below, to be consecutive in both enums.
        for (var i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = Key.F1 + i;
        for (var i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        return map;
    }
}
