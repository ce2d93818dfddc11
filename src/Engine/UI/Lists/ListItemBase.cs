namespace StoryShell.Engine;

/// <summary>
/// An item of a <see cref="RecyclingListView"/>. The list reuses items while scrolling: each time it gives an
/// item a data index it stores the index and the value and calls <see cref="OnRefresh"/>.
/// </summary>
public class ListItemBase : UIBehaviour
{
    /// <summary>The data index shown by this item; −1 until the list assigns one.</summary>
    public int DataIndex { get; private set; } = -1;

    /// <summary>The value the list's data callback gave for <see cref="DataIndex"/>.</summary>
    public object? Data { get; private set; }

    /// <summary>Stores the index and value, then calls the render hook.</summary>
    public void AssignIndex(int index, object? data)
    {
        DataIndex = index;
        Data = data;
        OnRefresh();
    }

    /// <summary>Render hook: the item now shows <see cref="DataIndex"/>.</summary>
    protected virtual void OnRefresh() { }

    protected internal override Component CloneComponent()
    {
        var copy = (ListItemBase)base.CloneComponent();
        copy.DataIndex = -1;
        copy.Data = null;
        return copy;
    }
}
