using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace StoryShell.Story;

/// <summary>
/// Reads the data fields of story components and entry records straight from a <see cref="Utf8JsonReader"/>
/// into the objects. Each type gets a table of its stored fields once, with a compiled setter and a typed value
/// reader per field, so a scene of many nodes costs no reflection and no boxing per field.
/// Every reader starts on the value's first token and leaves the reader on its last one.
/// </summary>
internal static class FieldReaders
{
    /// <summary>Sets the fields of <paramref name="owner"/> named in the object at the reader; fields the file leaves out keep their defaults.</summary>
    public static void ReadFields(ref Utf8JsonReader r, object owner, ScenePath where) => ReadFields(ref r, owner, where, null, out _, out _);

    /// <summary>
    /// Like <see cref="ReadFields(ref Utf8JsonReader, object, ScenePath)"/>, passing over the key <paramref name="skip"/>:
    /// how often it occurs, and whether its last value is true.
    /// </summary>
    public static void ReadFields(ref Utf8JsonReader r, object owner, ScenePath where, string? skip, out int skipped, out bool lastSkippedTrue)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw FieldCodec.Error(where, "expected an object");
        var table = FieldTable.Of(owner.GetType());
        skipped = 0;
        lastSkippedTrue = false;
        var next = 0; // files list fields in declaration order, so the slot after the last one found is tried first
        while (Next(ref r, JsonTokenType.EndObject))
        {
            CheckKey(ref r, where);
            if (skip != null && r.ValueTextEquals(skip))
            {
                r.Read();
                skipped++;
                lastSkippedTrue = r.TokenType == JsonTokenType.True;
                r.Skip();
                continue;
            }
            var slot = table.Find(ref r, ref next)
                ?? throw FieldCodec.Error(where, $"unknown field \"{KeyName(ref r, where)}\" of {owner.GetType().Name}");
            r.Read();
            slot.Read(ref r, owner, where);
        }
    }

    /// <summary>Moves to the next token; false at the <paramref name="end"/> of the current object or array.</summary>
    public static bool Next(ref Utf8JsonReader r, JsonTokenType end)
    {
        if (!r.Read()) throw new JsonException("unexpected end of data");
        return r.TokenType != end;
    }

    /// <summary>Refuses a property name that escapes text which is not valid Unicode (comparing it would throw).</summary>
    public static void CheckKey(ref Utf8JsonReader r, ScenePath where)
    {
        if (r.ValueIsEscaped) KeyName(ref r, where);
    }

    /// <summary>The property name at the reader, or the error a name that is not valid Unicode deserves.</summary>
    public static string KeyName(ref Utf8JsonReader r, ScenePath where)
    {
        try { return r.GetString()!; }
        catch (InvalidOperationException) { throw FieldCodec.Error(where + " (a key)", "text is not valid Unicode"); }
    }

    /// <summary>A string value; null reads as "", any other kind is reported at <paramref name="where"/>.</summary>
    public static string Text(ref Utf8JsonReader r, ScenePath where)
    {
        if (r.TokenType == JsonTokenType.Null) return "";
        if (r.TokenType != JsonTokenType.String) throw FieldCodec.Error(where, "expected a string");
        return StringOf(ref r, where);
    }

    private static string StringOf(ref Utf8JsonReader r, ScenePath where)
    {
        try { return r.GetString()!; }
        catch (InvalidOperationException) { throw FieldCodec.Error(where, "text is not valid Unicode"); }
    }

    /// <summary>"where.key", "where.key[index]", or "where[index]" for an element of a list inside a list (no key).</summary>
    internal static string PathOf(ScenePath where, string key, int index) => where.Element(key, index).ToString();

    private static string Describe(Type t) => DataFields.ListElement(t) is { } el ? "list of " + Describe(el) : t.Name;

    // ---- per-type tables ----

    internal sealed class FieldTable
    {
        private static readonly ConcurrentDictionary<Type, FieldTable> s_tables = new();

        private readonly Slot[] _slots;
        private readonly Dictionary<string, Slot> _byName;

        private FieldTable(Type type)
        {
            _slots = DataFields.Of(type).Where(f => !DataFields.IsReference(f)).Select(Slot.For).ToArray();
            _byName = _slots.ToDictionary(s => s.Name);
        }

        public static FieldTable Of(Type type) => s_tables.GetOrAdd(type, static t => new FieldTable(t));

        /// <summary>The slot the property name at the reader names, or null.</summary>
        public Slot? Find(ref Utf8JsonReader r, ref int next)
        {
            for (var i = next; i < _slots.Length; i++)
            {
                if (!r.ValueTextEquals(_slots[i].Utf8Name)) continue;
                next = i + 1;
                return _slots[i];
            }
            string name;
            try { name = r.GetString()!; }
            catch (InvalidOperationException) { return null; }
            return _byName.GetValueOrDefault(name);
        }
    }

    internal abstract class Slot(FieldInfo field)
    {
        public string Name { get; } = field.Name;
        public byte[] Utf8Name { get; } = Encoding.UTF8.GetBytes(field.Name);

        public abstract void Read(ref Utf8JsonReader r, object owner, ScenePath where);

        public static Slot For(FieldInfo f) => DataFields.ListElement(f.FieldType) is { } element
            ? (Slot)Activator.CreateInstance(typeof(ListSlot<>).MakeGenericType(element), f)!
            : (Slot)Activator.CreateInstance(typeof(Slot<>).MakeGenericType(f.FieldType), f)!;

        protected static Action<object, T> CompileSetter<T>(FieldInfo f)
        {
            var owner = Expression.Parameter(typeof(object), "owner");
            var value = Expression.Parameter(typeof(T), "value");
            var body = Expression.Assign(Expression.Field(Expression.Convert(owner, f.DeclaringType!), f), value);
            return Expression.Lambda<Action<object, T>>(body, owner, value).Compile();
        }

        protected static Func<object, T> CompileGetter<T>(FieldInfo f)
        {
            var owner = Expression.Parameter(typeof(object), "owner");
            return Expression.Lambda<Func<object, T>>(Expression.Field(Expression.Convert(owner, f.DeclaringType!), f), owner).Compile();
        }
    }

    private sealed class Slot<T>(FieldInfo field) : Slot(field)
    {
        private readonly Action<object, T> _set = CompileSetter<T>(field);
        private readonly ValueReader<T> _read = Values<T>.Read;

        public override void Read(ref Utf8JsonReader r, object owner, ScenePath where) => _set(owner, _read(ref r, where, Name, -1));
    }

    /// <summary>
    /// A list field is refilled in place: every new component and record starts with lists of its own, and
    /// the defaults' storage then holds the stored values (most nodes store the 18 test handles).
    /// </summary>
    private sealed class ListSlot<TElement>(FieldInfo field) : Slot(field)
    {
        private readonly Action<object, List<TElement>?> _set = CompileSetter<List<TElement>?>(field);
        private readonly Func<object, List<TElement>?> _get = CompileGetter<List<TElement>?>(field);

        public override void Read(ref Utf8JsonReader r, object owner, ScenePath where)
        {
            if (r.TokenType == JsonTokenType.Null)
            {
                _set(owner, null);
                return;
            }
            var list = _get(owner);
            if (list == null) _set(owner, list = new List<TElement>());
            else list.Clear();
            Fill(ref r, list, where, Name, -1);
        }
    }

    // ---- typed value readers ----

    /// <summary>Reads one value of a field <paramref name="key"/> (element <paramref name="index"/> of a list, or −1) of the object at <paramref name="where"/>.</summary>
    internal delegate T ValueReader<T>(ref Utf8JsonReader r, ScenePath where, string key, int index);

    private static class Values<T>
    {
        public static readonly ValueReader<T> Read = Build();

        private static ValueReader<T> Build()
        {
            var t = typeof(T);
            string name;
            if (t == typeof(int)) name = nameof(ReadInt);
            else if (t == typeof(float)) name = nameof(ReadFloatValue);
            else if (t == typeof(bool)) name = nameof(ReadBool);
            else if (t == typeof(string)) name = nameof(ReadString);
            else if (t == typeof(Vector3)) name = nameof(ReadVector);
            else if (t.IsEnum) return Make(nameof(ReadEnum), t);
            else if (DataFields.ListElement(t) is { } element) return Make(nameof(ReadList), element);
            else if (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null) return Make(nameof(ReadRecord), t);
            else return (ref Utf8JsonReader _, ScenePath where, string key, int index) =>
                throw FieldCodec.Error(PathOf(where, key, index), $"fields of type {t.Name} cannot be stored");
            return typeof(FieldReaders).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.CreateDelegate<ValueReader<T>>();
        }

        private static ValueReader<T> Make(string method, Type argument) =>
            typeof(FieldReaders).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(argument).CreateDelegate<ValueReader<T>>();
    }

    private static SceneFormatException WrongType(ScenePath where, string key, int index, Type type, Exception inner) =>
        FieldCodec.Error(PathOf(where, key, index), $"expected a value of type {Describe(type)}", inner);

    private static int ReadInt(ref Utf8JsonReader r, ScenePath where, string key, int index)
    {
        try { return r.GetInt32(); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException) { throw WrongType(where, key, index, typeof(int), ex); }
    }

    private static bool ReadBool(ref Utf8JsonReader r, ScenePath where, string key, int index)
    {
        try { return r.GetBoolean(); }
        catch (InvalidOperationException ex) { throw WrongType(where, key, index, typeof(bool), ex); }
    }

    private static string ReadString(ref Utf8JsonReader r, ScenePath where, string key, int index)
    {
        if (r.TokenType == JsonTokenType.Null) return "";
        if (r.TokenType != JsonTokenType.String) throw WrongType(where, key, index, typeof(string), new InvalidOperationException());
        return StringOf(ref r, where.Element(key, index));
    }

    private static float ReadFloatValue(ref Utf8JsonReader r, ScenePath where, string key, int index)
    {
        try { return ReadFloat(ref r, where, key, index, -1); }
        catch (FormatException ex) { throw WrongType(where, key, index, typeof(float), ex); }
    }

    /// <summary>A number, or a string naming one ("NaN", "Infinity": non-finite values are stored as text).</summary>
    private static float ReadFloat(ref Utf8JsonReader r, ScenePath where, string key, int index, int component)
    {
        if (r.TokenType == JsonTokenType.String)
        {
            var at = component < 0 ? where.Element(key, index) : where.Element(key, index).Element("", component);
            if (float.TryParse(StringOf(ref r, at), NumberStyles.Float, CultureInfo.InvariantCulture, out var named)) return named;
            throw FieldCodec.Error(at, "expected a number");
        }
        if (r.TokenType != JsonTokenType.Number)
            throw FieldCodec.Error(component < 0 ? PathOf(where, key, index) : PathOf(where, key, index) + "[" + component.ToString(CultureInfo.InvariantCulture) + "]", "expected a number");
        return r.GetSingle();
    }

    private static Vector3 ReadVector(ref Utf8JsonReader r, ScenePath where, string key, int index)
    {
        if (r.TokenType != JsonTokenType.StartArray || Count(r) != 3) throw FieldCodec.Error(PathOf(where, key, index), "expected [x, y, z]");
        Span<float> xyz = stackalloc float[3];
        try
        {
            for (var i = 0; i < 3; i++)
            {
                r.Read();
                xyz[i] = ReadFloat(ref r, where, key, index, i);
            }
        }
        catch (FormatException ex) { throw WrongType(where, key, index, typeof(Vector3), ex); }
        r.Read(); // the closing bracket
        return new Vector3(xyz[0], xyz[1], xyz[2]);

        static int Count(Utf8JsonReader probe)
        {
            var n = 0;
            while (Next(ref probe, JsonTokenType.EndArray))
            {
                probe.Skip();
                n++;
            }
            return n;
        }
    }

    private static TEnum ReadEnum<TEnum>(ref Utf8JsonReader r, ScenePath where, string key, int index) where TEnum : struct, Enum
    {
        if (r.TokenType == JsonTokenType.Number)
        {
            try { return (TEnum)Enum.ToObject(typeof(TEnum), r.GetInt32()); }
            catch (FormatException ex) { throw WrongType(where, key, index, typeof(TEnum), ex); }
        }
        string? name;
        if (r.TokenType == JsonTokenType.Null) name = null;
        else if (r.TokenType == JsonTokenType.String)
        {
            if (!r.ValueIsEscaped && !r.HasValueSequence && r.ValueSpan.Length <= 256)
            {
                // Names are looked up without making a string of each.
                Span<char> chars = stackalloc char[256];
                if (Encoding.UTF8.TryGetChars(r.ValueSpan, chars, out var n) && EnumNames<TEnum>.ByText.TryGetValue(chars[..n], out var known)) return known;
            }
            name = StringOf(ref r, where.Element(key, index));
        }
        else throw WrongType(where, key, index, typeof(TEnum), new InvalidOperationException());
        if (name != null && EnumNames<TEnum>.Values.TryGetValue(name, out var value)) return value;
        throw FieldCodec.Error(PathOf(where, key, index), $"\"{name}\" is not a value of {typeof(TEnum).Name} ({string.Join(", ", Enum.GetNames<TEnum>())})");
    }

    private static class EnumNames<TEnum> where TEnum : struct, Enum
    {
        public static readonly Dictionary<string, TEnum> Values = Enum.GetNames<TEnum>().ToDictionary(n => n, Enum.Parse<TEnum>);
        public static readonly Dictionary<string, TEnum>.AlternateLookup<ReadOnlySpan<char>> ByText = Values.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    private static List<TElement>? ReadList<TElement>(ref Utf8JsonReader r, ScenePath where, string key, int index)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartArray) throw FieldCodec.Error(PathOf(where, key, index), "expected a list");
        var list = new List<TElement>();
        Fill(ref r, list, where, key, index);
        return list;
    }

    private static void Fill<TElement>(ref Utf8JsonReader r, List<TElement> list, ScenePath where, string key, int index)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw FieldCodec.Error(PathOf(where, key, index), "expected a list");
        var read = Values<TElement>.Read;
        // Elements are reported as "field[n]"; only a list inside a list needs its own path first.
        var at = index < 0 ? where : where.Element(key, index);
        var name = index < 0 ? key : "";
        while (Next(ref r, JsonTokenType.EndArray)) list.Add(read(ref r, at, name, list.Count));
    }

    private static TRecord ReadRecord<TRecord>(ref Utf8JsonReader r, ScenePath where, string key, int index) where TRecord : class, new()
    {
        var record = new TRecord();
        if (r.TokenType == JsonTokenType.Null) return record;
        ReadFields(ref r, record, where.Element(key, index));
        return record;
    }
}

/// <summary>
/// Where a value sits in the file ("$.root.children[3].node.nextIDs[1]"), for messages: the text is put together
/// only when a message needs it, so reading a scene of many nodes builds no path per object or value.
/// </summary>
internal readonly struct ScenePath
{
    private readonly string _parent;
    private readonly int _child;
    private readonly string _suffix;
    private readonly string? _key;
    private readonly int _index;

    public ScenePath(string parent, int child = -1, string suffix = "", string? key = null, int index = -1)
    {
        _parent = parent;
        _child = child;
        _suffix = suffix;
        _key = key;
        _index = index;
    }

    public ScenePath With(string more) => _key == null ? new(_parent, _child, _suffix + more) : new(ToString() + more);

    /// <summary>The <paramref name="index"/>th stored child of this object.</summary>
    public ScenePath Child(int index) => new(ToString(), index);

    /// <summary>The field <paramref name="key"/> ("" inside a list of lists), or element <paramref name="index"/> of it (≥ 0).</summary>
    public ScenePath Element(string key, int index) => _key == null ? new(_parent, _child, _suffix, key, index) : new(ToString(), -1, "", key, index);

    public override string ToString()
    {
        var at = _child < 0 ? _parent + _suffix : _parent + ".children[" + _child.ToString(CultureInfo.InvariantCulture) + "]" + _suffix;
        if (_key == null) return at;
        if (_key.Length > 0) at += "." + _key;
        return _index < 0 ? at : at + "[" + _index.ToString(CultureInfo.InvariantCulture) + "]";
    }

    public static implicit operator ScenePath(string path) => new(path);

    public static implicit operator string(ScenePath path) => path.ToString();
}
