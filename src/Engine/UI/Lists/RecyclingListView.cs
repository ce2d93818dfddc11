using System.Numerics;

namespace StoryShell.Engine;

/// <summary>
/// A vertical list of <see cref="ItemCount"/> rows shown through a pool of item objects made from
/// <see cref="ItemTemplate"/>: only as many items exist as fit the view (plus one row), and scrolling moves
/// them and gives them new data indices instead of creating more. Rows are <see cref="ItemHeight"/> +
/// <see cref="Spacing"/> apart inside <see cref="Content"/>, which a <see cref="ScrollRect"/> (or a script) moves;
/// the visible rows are worked out after the frame's updates, so a scroll shows the right rows in the same frame.
/// </summary>
public class RecyclingListView : UIBehaviour
{
    private readonly List<ListItemBase> _pool = new();
    private int _itemCount;
    private bool _dirty = true;

    /// <summary>The object copied for every pooled item; it must carry a <see cref="ListItemBase"/>.</summary>
    public GameObject? ItemTemplate { get; set; }

    /// <summary>The node the items sit in; its height follows the item count.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the list's own node when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public float ItemHeight { get; set; } = 80;
    public float Spacing { get; set; }

    /// <summary>Data callback: the value shown by the row of an index (null: items get no value).</summary>
    public Func<int, object?>? DataSource { get; set; }

    /// <summary>Number of rows; changing it re-lays the content and re-renders the visible items.</summary>
    public int ItemCount
    {
        get => _itemCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _itemCount = value;
            _dirty = true;
            UpdateContentSize();
        }
    }

    /// <summary>Every item object this list has made (it never makes more than the view needs).</summary>
    public int CreatedItemCount { get; private set; }

    /// <summary>The pooled items, in pool order.</summary>
    public IReadOnlyList<ListItemBase> Items => _pool;

    /// <summary>The item showing a data index, if that row is on screen.</summary>
    public ListItemBase? ItemAt(int index) => _pool.FirstOrDefault(i => i.DataIndex == index && i.GameObject.ActiveSelf);

    private float Stride => MathF.Max(1, ItemHeight + Spacing);

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float ScrollOffset
    {
        get => Content == null ? 0 : MathF.Max(0, -Content.AnchoredPosition.Y);
        set
        {
            if (Content == null) return;
            var max = MathF.Max(0, ContentHeight - ViewHeight);
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = -Math.Clamp(value, 0, max) };
        }
    }

    public float ContentHeight => _itemCount == 0 ? 0 : _itemCount * Stride - Spacing;

    public float ViewHeight => ((Viewport ?? RectTransform)?.Rect.Height) ?? 0;

    /// <summary>Scrolls so that the row of <paramref name="index"/> is at the top of the view.</summary>
    public void ScrollToIndex(int index) => ScrollOffset = Math.Clamp(index, 0, Math.Max(0, _itemCount - 1)) * Stride;

    /// <summary>Gives every visible item its index again (the data behind them changed).</summary>
    public void Refresh()
    {
        _dirty = true;
        Layout();
    }

    protected internal override void Start()
    {
        if (Content != null)
        {
            // Rows hang from the top edge of the content, which grows downwards.
            Content.AnchorMin = new Vector2(0, 0);
            Content.AnchorMax = new Vector2(1, 0);
            Content.Pivot = new Vector2(0.5f, 0);
        }
        UpdateContentSize();
        Layout();
    }

    protected internal override void LateUpdate() => Layout();

    private void UpdateContentSize()
    {
        if (Content != null) Content.SizeDelta = Content.SizeDelta with { Y = ContentHeight };
    }

    /// <summary>Places the pooled items on the rows now in view; an item already on its row is left alone.</summary>
    private void Layout()
    {
        if (Content == null || ItemTemplate == null) return;
        var stride = Stride;
        var needed = _itemCount == 0 ? 0 : Math.Min(_itemCount, (int)MathF.Ceiling(ViewHeight / stride) + 1);
        while (_pool.Count < needed && MakeItem() is { } made) _pool.Add(made);
        var first = Math.Clamp((int)(ScrollOffset / stride), 0, Math.Max(0, _itemCount - needed));
        var force = _dirty;
        _dirty = false;
        for (var slot = 0; slot < _pool.Count; slot++)
        {
            var item = _pool[slot];
            if (slot >= needed)
            {
                if (item.GameObject.ActiveSelf) item.GameObject.SetActive(false);
                continue;
            }
            // Row k always lands in slot k mod pool size, so a scroll by one row moves one item only.
            var index = first + ((slot - first) % needed + needed) % needed;
            if (!item.GameObject.ActiveSelf) item.GameObject.SetActive(true);
            if (!force && item.DataIndex == index) continue;
            if (item.Transform is RectTransform rt) rt.AnchoredPosition = rt.AnchoredPosition with { Y = index * stride };
            item.AssignIndex(index, DataSource?.Invoke(index));
        }
    }

    private ListItemBase? MakeItem()
    {
        var go = Instantiate(ItemTemplate!, Content, false);
        var item = go.GetComponent<ListItemBase>();
        if (item == null)
        {
            EngineLog.Error($"RecyclingListView on {GameObject.Name}: the item template {ItemTemplate!.Name} has no list item component");
            Destroy(go);
            ItemTemplate = null;
            return null;
        }
        go.SetActive(true);
        if (go.Transform is RectTransform rt)
        {
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = rt.SizeDelta with { Y = ItemHeight };
        }
        CreatedItemCount++;
        return item;
    }
}
