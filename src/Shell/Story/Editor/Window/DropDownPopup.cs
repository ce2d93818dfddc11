using System.Numerics;

namespace StoryShell.Story;

/// <summary>
/// A list of names opened under a button: the wheel scrolls it, a click on a name picks it, a click
/// elsewhere closes it. It is drawn last so it lies over everything, and while the pointer is over it the
/// controls beneath ignore the pointer.
/// </summary>
public sealed class DropDownPopup
{
    public const float ItemHeight = 22f;
    private const int MaxVisible = 18;

    private IReadOnlyList<string> _items = [];
    private Action<int>? _pick;
    private int _first;
    private int _current;

    public string? OpenId { get; private set; }
    public Rect Area { get; private set; }
    public bool IsOpen => OpenId != null;

    /// <summary>Opens the list under <paramref name="anchor"/>, scrolled so that the current item shows.</summary>
    public void Open(string id, Rect anchor, IReadOnlyList<string> items, int current, Action<int> pick, float screenHeight)
    {
        OpenId = id;
        _items = items;
        _pick = pick;
        _current = current;
        var visible = Math.Min(MaxVisible, items.Count);
        var width = Math.Max(anchor.Width, 200);
        var y = anchor.YMax;
        if (y + visible * ItemHeight > screenHeight) y = Math.Max(0, anchor.Y - visible * ItemHeight);
        Area = new Rect(anchor.X, y, width, visible * ItemHeight);
        _first = Math.Clamp(current - visible / 2, 0, Math.Max(0, items.Count - visible));
    }

    public void Close()
    {
        OpenId = null;
        _pick = null;
    }

    /// <summary>Where item <paramref name="index"/> is drawn, or null when it is scrolled out of the list.</summary>
    public Rect? ItemRect(int index)
    {
        var visible = (int)(Area.Height / ItemHeight);
        if (!IsOpen || index < _first || index >= _first + visible || index >= _items.Count) return null;
        return new Rect(Area.X, Area.Y + (index - _first) * ItemHeight, Area.Width, ItemHeight);
    }

    public bool Covers(Vector2 point) => IsOpen && Area.Contains(point);

    /// <summary>Draws the open list and handles its input; call at the end of the GUI pass.</summary>
    public void Draw(Gui gui, InputState input)
    {
        if (!IsOpen) return;
        var visible = (int)(Area.Height / ItemHeight);
        if (Area.Contains(input.MousePosition) && input.MouseWheel != 0)
            _first = Math.Clamp(_first - Math.Sign(input.MouseWheel) * 3, 0, Math.Max(0, _items.Count - visible));
        gui.Box(new Rect(Area.X + 3, Area.Y + 3, Area.Width, Area.Height), new Color(0, 0, 0, 0.4f));
        gui.Box(Area, new Color(0.13f, 0.14f, 0.17f, 0.98f));
        var style = EditorStyles.ListItem;
        var pick = _pick;
        for (var i = 0; i < visible && _first + i < _items.Count; i++)
        {
            var index = _first + i;
            var row = new Rect(Area.X, Area.Y + i * ItemHeight, Area.Width, ItemHeight);
            var look = index == _current ? EditorStyles.ListItemCurrent : style;
            if (gui.Button(row, $"{index}  {_items[index]}", look))
            {
                Close();
                pick?.Invoke(index);
                return;
            }
        }
        if (_items.Count > visible)
        {
            var bar = Area.Height * visible / _items.Count;
            var top = Area.Y + Area.Height * _first / _items.Count;
            gui.Box(new Rect(Area.XMax - 4, top, 4, bar), new Color(1, 1, 1, 0.35f));
        }
        gui.Outline(Area, new Color(1, 1, 1, 0.5f));
        if ((input.GetMouseButtonDown(0) && !Area.Contains(input.MousePosition)) || input.GetKeyDown(KeyCode.Escape)) Close();
    }
}
