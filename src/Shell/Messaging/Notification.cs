using System.Collections;

namespace StoryShell.Messaging;

/// <summary>Native handler of a named notification.</summary>
public delegate void ControllerHandler(Notification notification);

/// <summary>
/// The one message type of the shell: a name, a sender, free content, positional parameters (the array is
/// referenced, not copied) and optional keyed parameters. Enumerating it yields the keyed pairs.
/// </summary>
public class Notification : IEnumerable<KeyValuePair<string, object?>>
{
    private Dictionary<string, object?>? dicData;

    public Notification(string name, object? sender, object? content)
    {
        Name = name;
        Sender = sender;
        Content = content;
    }

    public Notification(string name, object? sender, object? content, object?[]? param) : this(name, sender, content)
    {
        Param = param;
    }

    public Notification(string name, object? sender, object? content, IDictionary<string, object?> dic) : this(name, sender, content)
    {
        ArgumentNullException.ThrowIfNull(dic);
        foreach (var pair in dic) this[pair.Key] = pair.Value;
    }

    public Notification(string name, object? sender, object? content, IDictionary<string, object?>[] dics) : this(name, sender, content)
    {
        ArgumentNullException.ThrowIfNull(dics);
        foreach (var dic in dics)
        {
            ArgumentNullException.ThrowIfNull(dic, nameof(dics));
            foreach (var pair in dic) this[pair.Key] = pair.Value;
        }
    }

    /// <summary>Copy: positional array shared, keyed parameters copied into a map of its own.</summary>
    public Notification(Notification source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Sender = source.Sender;
        Content = source.Content;
        Param = source.Param;
        foreach (var pair in source) this[pair.Key] = pair.Value;
    }

    public object? Content { get; set; }
    public object? Sender { get; set; }
    public string Name { get; set; }
    public object?[]? Param { get; set; }

    public int ParamLength => Param?.Length ?? 0;
    public int DicLength => dicData?.Count ?? 0;

    public object? this[string key]
    {
        get => dicData != null && dicData.TryGetValue(key, out var v) ? v : null;
        set
        {
            dicData ??= new Dictionary<string, object?>();
            dicData[key] = value;
        }
    }

    public void AddParam(string key, object? value) => this[key] = value;

    public object? GetParam(string key) => this[key];

    public void RemoveParam(string key) => dicData?.Remove(key);

    /// <summary>Positional parameter <paramref name="index"/> as <typeparamref name="T"/>; see <see cref="Util.GetParam{T}"/>.</summary>
    public T? GetParam<T>(int index) => Util.Util.GetParam<T>(index, Param);

    public void Send() => FacadeGlobal.MessageController.SendNotification(this);

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => new KeyedEnumerator(dicData);

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => $"Notification {Name} ({ParamLength} params, {DicLength} keyed)";

    /// <summary>Walks the keyed map; restarting in place is not supported.</summary>
    private sealed class KeyedEnumerator(Dictionary<string, object?>? map) : IEnumerator<KeyValuePair<string, object?>>
    {
        private Dictionary<string, object?>.Enumerator _inner = map?.GetEnumerator() ?? default;
        private readonly bool _empty = map == null;

        public KeyValuePair<string, object?> Current => _empty ? default : _inner.Current;
        object IEnumerator.Current => Current;
        public bool MoveNext() => !_empty && _inner.MoveNext();
        public void Reset() => throw new NotSupportedException("restart the enumeration with a new enumerator");
        public void Dispose()
        {
            if (!_empty) _inner.Dispose();
        }
    }
}

/// <summary>Event arguments with a verb and a content value.</summary>
public class ExtEventArgs : EventArgs
{
    public ExtEventArgs() { }

    public ExtEventArgs(string? verb, object? content)
    {
        Verb = verb;
        Content = content;
    }

    public object? Content { get; set; }
    public string? Verb { get; set; }
}
