using System.Numerics;
using System.Text;

namespace StoryShell.Engine;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Delete, Tab, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backquote,
}

/// <summary>
/// Input as seen by one frame. The host writes raw events between frames (<c>Feed…</c>); at the start of
/// a frame they become the frame's snapshot, so every component of a frame sees the same state.
/// </summary>
public sealed class InputState
{
    private const int Buttons = 3;
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly HashSet<KeyCode> _pendingDown = new();
    private readonly HashSet<KeyCode> _pendingUp = new();
    private readonly bool[] _mouseHeld = new bool[Buttons];
    private readonly bool[] _mouseDown = new bool[Buttons];
    private readonly bool[] _mouseUp = new bool[Buttons];
    private readonly bool[] _pendingMouseDown = new bool[Buttons];
    private readonly bool[] _pendingMouseUp = new bool[Buttons];
    private readonly StringBuilder _pendingText = new();
    private Vector2 _pendingMouse;
    private float _pendingWheel;

    public Vector2 MousePosition { get; private set; }
    /// <summary>Where the primary button was last pressed.</summary>
    public Vector2 PressPosition { get; private set; }
    public float MouseWheel { get; private set; }
    /// <summary>Characters typed during the last frame (text input, including CJK from the window's character events).</summary>
    public string InputString { get; private set; } = "";

    /// <summary>Set by the GUI pass when an immediate-mode control took the pointer this frame.</summary>
    public bool PointerUsedByGui { get; internal set; }

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _down.Contains(key);
    public bool GetKeyUp(KeyCode key) => _up.Contains(key);
    public bool AnyKeyDown => _down.Count > 0 || _mouseDown.Any(b => b);
    public bool GetMouseButton(int button) => (uint)button < Buttons && _mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && _mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && _mouseUp[button];

    // ---- host side ----
    public void FeedMouse(Vector2 position) => _pendingMouse = position;
    public void FeedMouseButton(int button, bool pressed)
    {
        if ((uint)button >= Buttons) return;
        if (pressed) _pendingMouseDown[button] = true;
        else _pendingMouseUp[button] = true;
    }
    public void FeedKey(KeyCode key, bool pressed)
    {
        if (pressed) _pendingDown.Add(key);
        else _pendingUp.Add(key);
    }
    public void FeedText(string text) => _pendingText.Append(text);
    public void FeedWheel(float delta) => _pendingWheel += delta;

    /// <summary>Test convenience: a full click at a point, spread over the next two frames.</summary>
    public void FeedClick(Vector2 position)
    {
        FeedMouse(position);
        FeedMouseButton(0, true);
        _clickRelease = true;
    }

    private bool _clickRelease;

    internal void BeginFrame()
    {
        PointerUsedByGui = false;
        MousePosition = _pendingMouse;
        MouseWheel = _pendingWheel;
        _pendingWheel = 0;
        InputString = _pendingText.ToString();
        _pendingText.Clear();
        _down.Clear();
        _up.Clear();
        foreach (var k in _pendingDown) { if (_held.Add(k)) _down.Add(k); }
        foreach (var k in _pendingUp) { if (_held.Remove(k) || _pendingDown.Contains(k)) _up.Add(k); }
        _pendingDown.Clear();
        _pendingUp.Clear();
        for (var b = 0; b < Buttons; b++)
        {
            // A quick click (a tap, or a synthetic one) presses and releases between two frames: the press is
            // seen this frame and the release the next, so the widgets see a click rather than nothing.
            var deferUp = _pendingMouseDown[b] && _pendingMouseUp[b] && !_mouseHeld[b];
            if (deferUp) _pendingMouseUp[b] = false;
            _mouseDown[b] = _pendingMouseDown[b] && !_mouseHeld[b];
            if (_mouseDown[b]) { _mouseHeld[b] = true; if (b == 0) PressPosition = MousePosition; }
            _mouseUp[b] = _pendingMouseUp[b] && (_mouseHeld[b] || _pendingMouseDown[b]);
            if (_pendingMouseUp[b]) _mouseHeld[b] = false;
            _pendingMouseDown[b] = false;
            _pendingMouseUp[b] = deferUp;
        }
        if (_clickRelease && _mouseDown[0])
        {
            _clickRelease = false;
            _pendingMouseUp[0] = true;
        }
    }
}

/// <summary>Static view of the current runtime's input.</summary>
public static class Input
{
    private static InputState State => EngineRuntime.Require().Input;
    public static Vector2 MousePosition => State.MousePosition;
    public static float MouseWheel => State.MouseWheel;
    public static string InputString => State.InputString;
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool AnyKeyDown => State.AnyKeyDown;
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
}
