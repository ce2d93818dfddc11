/*
 * Holds two fixed tables that translate physical input into engine keys. RaylibInputPump walks
 * both on each poll and feeds a press or release for every pair whose key or button changed, so
 * adding a pair is enough to make a key reach the engine. ToEngine answers the same question for a
 * single window key by searching the keyboard table. Several inputs may share one engine key, as
 * the two Enter keys do, so the reverse lookup is not unique.
 */
using Raylib_cs;
using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Input;

/// <summary>Which window key stands for which engine key. The keypad's Enter also counts as Return.</summary>
public static class KeyMap
{
    /// <summary>
    /// Each window key occurs once here; a second pair for the same key would be fed by the pump
    /// but not found by ToEngine, which stops at the first match.
    /// </summary>
    public static readonly IReadOnlyList<(KeyboardKey Window, KeyCode Engine)> Entries = Build();

    /// <summary>Gamepad buttons as the keys a menu reads: the pad as arrows, A as Return, B and Start as Escape.</summary>
    public static readonly IReadOnlyList<(GamepadButton Pad, KeyCode Engine)> Gamepad =
    [
        (GamepadButton.LeftFaceUp, KeyCode.UpArrow),
        (GamepadButton.LeftFaceDown, KeyCode.DownArrow),
        (GamepadButton.LeftFaceLeft, KeyCode.LeftArrow),
        (GamepadButton.LeftFaceRight, KeyCode.RightArrow),
        (GamepadButton.RightFaceDown, KeyCode.Return),
        (GamepadButton.RightFaceRight, KeyCode.Escape),
        (GamepadButton.MiddleRight, KeyCode.Escape),
        (GamepadButton.RightTrigger1, KeyCode.PageDown),
        (GamepadButton.LeftTrigger1, KeyCode.PageUp),
    ];

    private static List<(KeyboardKey, KeyCode)> Build()
    {
        var map = new List<(KeyboardKey, KeyCode)>();
        // Adding an offset works because both enums number these runs consecutively: i = 2 pairs C
        // with C, and in the loops below i = 3 pairs Three with Alpha3 and i = 11 pairs F12 with
        // F12.
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        // These keys form no shared run in the two enums, so they are paired by hand.
        map.AddRange(
        [
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Grave, KeyCode.Backquote),
        ]);
        return map;
    }

    /// <summary>The engine key of a window key, or <see cref="KeyCode.None"/>.</summary>
    public static KeyCode ToEngine(KeyboardKey key)
    {
        // A linear scan is enough for a table of 75 pairs.
        foreach (var (w, e) in Entries)
            if (w == key) return e;
        // Reached for keys without a pair, such as Caps Lock or the keypad digits.
        return KeyCode.None;
    }
}
