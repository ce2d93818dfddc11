using System.Collections;

namespace StoryShell.Util;

/// <summary>
/// A list of strings that never changes: its array is its own and no setter works. Code that caches what it
/// derives from a list (the word filter's index) may key such a list by identity instead of comparing it.
/// </summary>
public sealed class FrozenStringList : IList<string>, IReadOnlyList<string>
{
    private readonly string[] items;

    /// <param name="items">Taken over: the caller must never change it afterwards.</param>
    internal FrozenStringList(string[] items) => this.items = items;

    internal ReadOnlySpan<string> Span => items;

    public string this[int index]
    {
        get => items[index];
        set => throw new NotSupportedException("the list cannot be changed");
    }

    public int Count => items.Length;
    public bool IsReadOnly => true;
    public bool Contains(string item) => Array.IndexOf(items, item) >= 0;
    public int IndexOf(string item) => Array.IndexOf(items, item);
    public void CopyTo(string[] array, int arrayIndex) => items.CopyTo(array, arrayIndex);
    public IEnumerator<string> GetEnumerator() => ((IEnumerable<string>)items).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
    public void Add(string item) => throw new NotSupportedException("the list cannot be changed");
    public void Clear() => throw new NotSupportedException("the list cannot be changed");
    public void Insert(int index, string item) => throw new NotSupportedException("the list cannot be changed");
    public bool Remove(string item) => throw new NotSupportedException("the list cannot be changed");
    public void RemoveAt(int index) => throw new NotSupportedException("the list cannot be changed");
}
