using System.Text;
using Raylib_cs;
using StoryShell.Engine;

namespace StoryShell.RaylibBackend.Input;

/// <summary>Reads the window's input events of the last frame and feeds them to the engine's input state.</summary>
public sealed class RaylibInputPump
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly StringBuilder _text = new();

    public void Poll(InputState input)
    {
        input.FeedMouse(Raylib.GetMousePosition());
        for (var b = 0; b < Buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(Buttons[b])) input.FeedMouseButton(b, true);
            if (Raylib.IsMouseButtonReleased(Buttons[b])) input.FeedMouseButton(b, false);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.FeedWheel(wheel);

        foreach (var (window, engine) in KeyMap.Entries)
        {
            if (Raylib.IsKeyPressed(window)) input.FeedKey(engine, true);
            if (Raylib.IsKeyReleased(window)) input.FeedKey(engine, false);
        }

        // The first gamepad drives menus as the keyboard does: the pad moves, A confirms, B/Start go back.
        if (Raylib.IsGamepadAvailable(0))
            foreach (var (pad, engine) in KeyMap.Gamepad)
            {
                if (Raylib.IsGamepadButtonPressed(0, pad)) input.FeedKey(engine, true);
                if (Raylib.IsGamepadButtonReleased(0, pad)) input.FeedKey(engine, false);
            }

        _text.Clear();
        // Characters arrive already composed by the system's input method, CJK included.
        for (var cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            CharacterInput.Append(_text, cp);
        if (_text.Length > 0) input.FeedText(_text.ToString());
    }
}

/// <summary>Which typed codepoints become text input.</summary>
public static class CharacterInput
{
    /// <summary>Appends a typed codepoint unless it is a control character or not a valid Unicode scalar; returns whether it was kept.</summary>
    public static bool Append(StringBuilder text, int codepoint)
    {
        if (!Rune.IsValid(codepoint)) return false;
        var rune = new Rune(codepoint);
        if (Rune.IsControl(rune)) return false;
        text.Append(rune.ToString());
        return true;
    }
}
