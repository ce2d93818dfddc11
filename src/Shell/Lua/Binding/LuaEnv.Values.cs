using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Binding;

/// <summary>Conversion of values between native code and Lua.</summary>
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Strings, numbers and booleans become Lua values, null becomes nil, Lua references push their value,
    /// byte arrays become Lua strings (raw bytes: what decoders and file readers in scripts want), a callback made
    /// of a Lua function pushes that function, and every other object becomes a native-object userdata: enum
    /// values too, so that they keep their type on the way back (compare them with <c>==</c> to other enum
    /// values, or read <c>:ToInt()</c>). An array made of a script's table is refreshed from that table first.
    /// </summary>
    internal void PushValue(IntPtr L, object? value)
    {
        switch (value)
        {
            case object?[] array when sharesArrays && tableOfArray.TryGetValue(array, out var source):
                PushSharedArray(L, array, source);
                return;
            case Delegate d when functionOf.TryGetValue(d, out var fn) && !fn.IsReleased:
                fn.Push(L);
                return;
            case null: lua_pushnil(L); return;
            case string s: PushString(L, s); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case LuaRef r:
                if (r.Env != this) throw new InvalidOperationException("a Lua reference of another environment");
                r.Push(L);
                return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case Enum: Objects.Push(L, value); return;
        }
        switch (Type.GetTypeCode(value.GetType()))
        {
            case TypeCode.Byte: lua_pushinteger(L, (byte)value); return;
            case TypeCode.SByte: lua_pushinteger(L, (sbyte)value); return;
            case TypeCode.Int16: lua_pushinteger(L, (short)value); return;
            case TypeCode.UInt16: lua_pushinteger(L, (ushort)value); return;
            case TypeCode.UInt32: lua_pushinteger(L, (uint)value); return;
            case TypeCode.UInt64: lua_pushinteger(L, unchecked((long)(ulong)value)); return;
            case TypeCode.Char: lua_pushinteger(L, (char)value); return;
            case TypeCode.Decimal: lua_pushnumber(L, (double)(decimal)value); return;
        }
        Objects.Push(L, value);
    }

    /// <summary>Like <see cref="ToObject"/>, but a value of the wrong kind gives null instead of an error.</summary>
    internal object? ToObjectOrNull(IntPtr L, int idx, Type type)
    {
        if (type == typeof(object)) return ToObject(L, idx, type);
        return Score(L, idx, type) > 0 ? ToObject(L, idx, type) : null;
    }

    /// <summary>Converts the Lua value at idx to the type; throws <see cref="InvalidCastException"/> when it cannot.</summary>
    internal object? ToObject(IntPtr L, int idx, Type type)
    {
        var lt = lua_type(L, idx);
        if (type == typeof(object)) return ToDefault(L, idx, lt);
        var target = type.IsValueType ? Nullable.GetUnderlyingType(type) ?? type : type;
        switch (lt)
        {
            case TNIL:
            case TNONE:
                if (type.IsValueType && target == type) throw Mismatch(type, "nil");
                return null;
            case TBOOLEAN:
                if (target == typeof(bool)) return lua_toboolean(L, idx) != 0;
                break;
            case TNUMBER:
                if (target.IsEnum) return Enum.ToObject(target, ToInteger(L, idx));
                switch (Type.GetTypeCode(target))
                {
                    case TypeCode.Int32: return checked((int)ToInteger(L, idx));
                    case TypeCode.Int64: return ToInteger(L, idx);
                    case TypeCode.Double: return ToNumber(L, idx);
                    case TypeCode.Single: return (float)ToNumber(L, idx);
                    case TypeCode.Int16: return checked((short)ToInteger(L, idx));
                    case TypeCode.UInt16: return checked((ushort)ToInteger(L, idx));
                    case TypeCode.Byte: return checked((byte)ToInteger(L, idx));
                    case TypeCode.SByte: return checked((sbyte)ToInteger(L, idx));
                    case TypeCode.UInt32: return checked((uint)ToInteger(L, idx));
                    case TypeCode.UInt64: return unchecked((ulong)ToInteger(L, idx));
                    case TypeCode.Char: return checked((char)ToInteger(L, idx));
                    case TypeCode.Decimal: return (decimal)ToNumber(L, idx);
                    case TypeCode.String: return ToStringValue(L, idx);
                }
                break;
            case TSTRING:
                if (target == typeof(string)) return ToStringValue(L, idx);
                if (target == typeof(byte[])) return ToBytes(L, idx);
                if (target == typeof(char) && ToStringValue(L, idx) is { Length: 1 } c) return c[0];
                if (target.IsEnum && Enum.TryParse(target, ToStringValue(L, idx), false, out var ev)) return ev;
                break;
            case TTABLE:
                if (target.IsAssignableFrom(typeof(object[])) && IsParamsTable(L, idx)) return ParamsToArray(L, idx);
                if (target == typeof(LuaTable)) return new LuaTable(this, RefAt(L, idx));
                if (target == typeof(Type) && Bindings.TypeOfStatic(L, idx) is { } t) return t;
                if (target.IsArray) return TableToArray(L, idx, target.GetElementType()!);
                if (target.IsInterface && SequenceElement(target) == typeof(string))
                    return StringArrays.List(this, L, lua_absindex(L, idx));
                if (SequenceElement(target) is { } element)
                {
                    // A Lua sequence passed for a list or sequence parameter: an array serves every such interface.
                    var array = TableToArray(L, idx, element);
                    return target.IsInterface ? array : Activator.CreateInstance(target, array);
                }
                break;
            case TFUNCTION:
                if (target == typeof(LuaFunction)) return NewFunction(L, idx);
                if (typeof(Delegate).IsAssignableFrom(target)) return DelegateFor(target, L, idx);
                break;
            case TUSERDATA:
                if (Objects.TryGet(L, idx, out var obj))
                {
                    if (target.IsInstanceOfType(obj)) return obj;
                    if (obj is Enum e && IsNumeric(target))
                        return Convert.ChangeType(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture), target, System.Globalization.CultureInfo.InvariantCulture);
                    if (obj is Enum e2 && target.IsEnum) return Enum.ToObject(target, Convert.ToInt64(e2, System.Globalization.CultureInfo.InvariantCulture));
                }
                break;
            case TLIGHTUSERDATA:
                if (target == typeof(IntPtr)) return lua_touserdata(L, idx);
                break;
        }
        throw Mismatch(type, TypeNameAt(L, idx));
    }

    private static InvalidCastException Mismatch(Type type, string got) => new($"{type.Name} expected, got {got}");

    /// <summary>Natural native form: integers as int (or long when large), floats as double, tables and functions as references.</summary>
    private object? ToDefault(IntPtr L, int idx, int lt)
    {
        switch (lt)
        {
            case TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case TNUMBER:
                if (IsInteger(L, idx))
                {
                    var v = lua_tointegerx(L, idx, null);
                    return v is >= int.MinValue and <= int.MaxValue ? (object)(int)v : v;
                }
                return ToNumber(L, idx);
            case TSTRING: return ToStringValue(L, idx);
            case TTABLE:
                if (IsParamsTable(L, idx)) return ParamsToArray(L, idx);
                return Bindings.TypeOfStatic(L, idx) is { } t ? t : new LuaTable(this, RefAt(L, idx));
            case TFUNCTION: return NewFunction(L, idx);
            case TUSERDATA: return Objects.TryGet(L, idx, out var obj) ? obj : lua_touserdata(L, idx);
            case TLIGHTUSERDATA: return lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>How well the value at idx fits the type: 0 not at all, higher is better.</summary>
    internal int Score(IntPtr L, int idx, Type type)
    {
        if (type == typeof(object)) return 1;
        var target = type.IsValueType ? Nullable.GetUnderlyingType(type) ?? type : type;
        switch (lua_type(L, idx))
        {
            case TNIL:
            case TNONE:
                return !type.IsValueType || target != type ? 1 : 0;
            case TBOOLEAN:
                return target == typeof(bool) ? 2 : 0;
            case TNUMBER:
                if (target.IsEnum) return 1;
                var integer = IsInteger(L, idx);
                return Type.GetTypeCode(target) switch
                {
                    TypeCode.Double or TypeCode.Single or TypeCode.Decimal => integer ? 1 : 2,
                    TypeCode.Int32 or TypeCode.Int64 => integer ? 2 : 0,
                    TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt32
                        or TypeCode.UInt64 or TypeCode.Char => integer ? 1 : 0,
                    _ => 0,
                };
            case TSTRING:
                if (target == typeof(string)) return 2;
                return target == typeof(byte[]) || target.IsEnum || target == typeof(char) ? 1 : 0;
            case TTABLE:
                // A parameter table scores as the native array it stands for.
                if (IsParamsTable(L, idx)) return target == typeof(object[]) ? 3 : target.IsAssignableFrom(typeof(object[])) ? 2 : 0;
                if (target == typeof(LuaTable)) return 2;
                if (target == typeof(Type)) return Bindings.TypeOfStatic(L, idx) != null ? 2 : 0;
                return target.IsArray || SequenceElement(target) != null ? 1 : 0;
            case TFUNCTION:
                if (target == typeof(LuaFunction)) return 2;
                return typeof(Delegate).IsAssignableFrom(target) ? 1 : 0;
            case TUSERDATA:
                if (!Objects.TryGet(L, idx, out var obj)) return 0;
                if (obj!.GetType() == target) return 3;
                if (target.IsInstanceOfType(obj)) return 2;
                return obj is Enum && (target.IsEnum || IsNumeric(target)) ? 1 : 0;
            case TLIGHTUSERDATA:
                return target == typeof(IntPtr) ? 1 : 0;
        }
        return 0;
    }

    private static bool IsNumeric(Type t) => Type.GetTypeCode(t) is TypeCode.Int32 or TypeCode.Int64 or TypeCode.Double or TypeCode.Single
        or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt32 or TypeCode.UInt64 or TypeCode.Decimal;

    /// <summary>
    /// A value given to a native parameter: like <see cref="ToObject"/>, but a Lua function given where the
    /// parameter takes any object becomes a callable <see cref="Action"/> (the same one for the same function).
    /// </summary>
    internal object? ToArgument(IntPtr L, int idx, Type type)
    {
        if (type == typeof(object) && lua_type(L, idx) == TFUNCTION) return DelegateFor(typeof(Action), L, idx);
        return ToObject(L, idx, type);
    }

    private static int RefAt(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private LuaFunction NewFunction(IntPtr L, int idx) => new(this, RefAt(L, idx), lua_topointer(L, idx));

    private Array TableToArray(IntPtr L, int idx, Type element)
    {
        idx = lua_absindex(L, idx);
        if (element == typeof(string)) return StringArrays.Array(this, L, idx);
        var n = (int)lua_rawlen(L, idx);
        if (element == typeof(object))
        {
            // A script's table given as "array of values" stays shared: whenever the array goes back to a
            // script it is refreshed from the table, so a handler sees the table's current elements.
            var values = new object?[n];
            FillValues(L, idx, values);
            tableOfArray.AddOrUpdate(values, new LuaTable(this, RefAt(L, idx)));
            sharesArrays = true;
            return values;
        }
        var array = Array.CreateInstance(element, n);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try
            {
                array.SetValue(ToArgument(L, -1, element), i);
            }
            finally
            {
                Pop(L, 1);
            }
        }
        return array;
    }

    private void FillValues(IntPtr L, int t, object?[] values)
    {
        for (var i = 0; i < values.Length; i++)
        {
            lua_rawgeti(L, t, i + 1);
            try
            {
                values[i] = ToArgument(L, -1, typeof(object));
            }
            finally
            {
                Pop(L, 1);
            }
        }
    }

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object?[], LuaTable> tableOfArray = new();
    // Set once a script's table has been given as an array: until then no array needs the (not free) lookup above.
    private bool sharesArrays;

    /// <summary>True for an array made of a script's table (pushed back refreshed from that table).</summary>
    private bool IsSharedArray(object?[] array) => sharesArrays && tableOfArray.TryGetValue(array, out _);

    private void PushSharedArray(IntPtr L, object?[] array, LuaTable source)
    {
        if (source.IsReleased)
        {
            Objects.Push(L, array);
            return;
        }
        source.Push(L);
        var t = lua_gettop(L);
        var n = (int)lua_rawlen(L, t);
        if (n == array.Length)
        {
            FillValues(L, t, array);
            Pop(L, 1);
            Objects.Push(L, array);
            return;
        }
        // The table grew or shrank: a native array cannot, so the script gets a fresh one of the current elements.
        var current = new object?[n];
        FillValues(L, t, current);
        Pop(L, 1);
        tableOfArray.AddOrUpdate(current, source);
        Objects.Push(L, current);
    }

    // ---- handler parameters -------------------------------------------------------------------------------

    /// <summary>The parameter tables of the notifications being handled, innermost last, with the arrays they stand for.</summary>
    private readonly List<(IntPtr Table, object?[] Array)> liveParams = new();

    /// <summary>
    /// Pushes a handler's parameter array as a Lua table indexed from 0 (elements converted as <see cref="PushValue"/>
    /// does), so that the handler reads them without calling back into native code; its metatable gives the
    /// length (trailing nils included) to <c>#</c> and <c>.Length</c>, and ipairs and pairs go from 0.
    /// </summary>
    internal void PushParams(IntPtr L, object?[] array)
    {
        var n = array.Length;
        // A few values fit in the slots every C API caller is promised (as the single value pushed before did);
        // more need the stack checked (a full native transition).
        if (NativeCall.Loaded && (n <= 4 || lua_checkstack(L, n + 4) != 0))
        {
            for (var i = 0; i < n; i++) PushValue(L, array[i]);
            NativeCall.MakeParams(L, n, ParamsLength, ParamsMetaRef);
            return;
        }
        lua_checkstack(L, 4);
        // Everything in the hash part (index 0 could not go to the array part anyway): one allocation fewer than
        // a split table, and allocations are what a notification mostly costs.
        var holes = Array.IndexOf(array, null) >= 0;
        lua_createtable(L, 0, n + (holes ? 1 : 0));
        for (var i = 0; i < n; i++)
        {
            var v = array[i];
            if (v == null) continue;
            PushValue(L, v);
            lua_rawseti(L, -2, i);
        }
        if (holes)
        {
            lua_pushinteger(L, n);
            lua_rawsetp(L, -2, ParamsLength);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, ParamsMetaRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>The length of a parameter table, as its metatable's __len gives it.</summary>
    private static int ParamsCount(IntPtr L, int idx)
    {
        var n = lua_rawgetp(L, idx, ParamsLength) == TNUMBER ? (int)ToInteger(L, -1) : -1;
        Pop(L, 1);
        if (n >= 0) return n;
        if (lua_rawgeti(L, idx, 0) == TNIL) n = 0;
        else n = (int)lua_rawlen(L, idx) + 1;
        Pop(L, 1);
        return n;
    }

    private bool IsParamsTable(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, ParamsMetaRef);
        var same = lua_rawequal(L, -1, -2) != 0;
        Pop(L, 2);
        return same;
    }

    /// <summary>
    /// The array a parameter table stands for: during its notification the sender's own array, brought up to date
    /// with what the script wrote into the table; afterwards a new array of the table's elements.
    /// </summary>
    private object?[] ParamsToArray(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        var p = lua_topointer(L, idx);
        for (var k = liveParams.Count - 1; k >= 0; k--)
        {
            if (liveParams[k].Table != p) continue;
            var array = liveParams[k].Array;
            for (var i = 0; i < array.Length; i++)
            {
                lua_rawgeti(L, idx, i);
                PushValue(L, array[i]);
                var same = lua_rawequal(L, -1, -2) != 0;
                Pop(L, 1);
                try
                {
                    if (!same) array[i] = ToArgument(L, -1, typeof(object));
                }
                finally
                {
                    Pop(L, 1);
                }
            }
            return array;
        }
        var n = ParamsCount(L, idx);
        var values = new object?[Math.Max(0, n)];
        for (var i = 0; i < values.Length; i++)
        {
            lua_rawgeti(L, idx, i);
            try
            {
                values[i] = ToArgument(L, -1, typeof(object));
            }
            finally
            {
                Pop(L, 1);
            }
        }
        return values;
    }

    /// <summary>Converts a value that came back from Lua (in its natural native form) to a callback's result type.</summary>
    internal object? ConvertResult(object? value, Type type)
    {
        if (type == typeof(void)) return null;
        var target = type.IsValueType ? Nullable.GetUnderlyingType(type) ?? type : type;
        if (target == typeof(bool)) return value is not (null or false);
        if (value == null) return type.IsValueType && target == type ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        if (target.IsEnum) return Enum.ToObject(target, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        if (value is int or long or double && target.IsPrimitive)
            return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        if (value is LuaFunction f && typeof(Delegate).IsAssignableFrom(target)) return DelegateFor(target, f);
        throw Mismatch(type, value.GetType().Name);
    }

    /// <summary>T for IList&lt;T&gt;, IReadOnlyList&lt;T&gt;, ICollection&lt;T&gt;, IEnumerable&lt;T&gt; and List&lt;T&gt; targets.</summary>
    private static Type? SequenceElement(Type target)
    {
        if (!target.IsGenericType) return null;
        var def = target.GetGenericTypeDefinition();
        return def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>)
               || def == typeof(IEnumerable<>) || def == typeof(List<>)
            ? target.GetGenericArguments()[0]
            : null;
    }
}
