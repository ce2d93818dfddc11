namespace StoryShell.RaylibBackend.Window;

/// <summary>
/// Turns the window's focus and minimised flags, polled once per frame, into change events: focus gained or
/// lost, paused when minimised and resumed when restored. Each change is reported once. Going away, focus is
/// lost before the pause; coming back, the pause ends before focus returns, the order mobile apps see.
/// </summary>
public sealed class WindowEventTracker(Action<bool> onFocus, Action<bool> onPause, bool initiallyFocused = true)
{
    private bool _focused = initiallyFocused;
    private bool _minimized;

    public void Update(bool focused, bool minimized)
    {
        if (!focused && _focused) { _focused = false; onFocus(false); }
        if (minimized && !_minimized) { _minimized = true; onPause(true); }
        if (!minimized && _minimized) { _minimized = false; onPause(false); }
        if (focused && !_focused) { _focused = true; onFocus(true); }
    }
}
