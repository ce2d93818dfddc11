using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Binding;

/// <summary>
/// Converts a script's table of strings to a native string array, and keeps the last few conversions: a table
/// passed again unchanged (same length, the same string in every slot) gets the same array back without a
/// single string being decoded, which native code that caches by list (the word filter) relies on.
/// </summary>
internal static unsafe class StringArrays
{
    private const int Kept = 8;

    internal sealed class Entry
    {
        public required IntPtr Table;
        public required string[] Strings;
        public required IntPtr[] Pointers;
        /// <summary>Holds the table and a copy of its strings, so neither address is reused while cached.</summary>
        public required int AnchorRef;
    }

    public static string[] Get(LuaEnv env, IntPtr L, int t)
    {
        var cache = env.StringArrayCache;
        var table = lua_topointer(L, t);
        var n = (int)lua_rawlen(L, t);
        for (var i = 0; i < cache.Count; i++)
        {
            var e = cache[i];
            if (e.Table != table || e.Strings.Length != n || !Same(L, t, e.Pointers)) continue;
            if (i > 0)
            {
                cache.RemoveAt(i);
                cache.Insert(0, e);
            }
            return e.Strings;
        }
        var entry = Convert(L, t, n, table);
        if (entry.Pointers.Length == 0 && n > 0) return entry.Strings; // not all strings: not kept
        cache.Insert(0, entry);
        if (cache.Count > Kept)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, cache[^1].AnchorRef);
            cache.RemoveAt(cache.Count - 1);
        }
        return entry.Strings;
    }

    private static bool Same(IntPtr L, int t, IntPtr[] pointers)
    {
        if (ArrayPart(L, t, pointers.Length) is var array && array != null)
        {
            fixed (IntPtr* expected = pointers)
            {
                var slot = array;
                var diff = 0L;
                var tags = 0;
                for (var i = 0; i < pointers.Length; i++, slot += TValueSize)
                {
                    diff |= *(long*)slot ^ (long)expected[i];
                    tags |= (slot[TagOffset] & 0x0F) ^ TSTRING;
                }
                return diff == 0 && tags == 0;
            }
        }
        for (var i = 0; i < pointers.Length; i++)
        {
            lua_rawgeti(L, t, i + 1);
            var p = lua_topointer(L, -1);
            lua_settop(L, -2);
            if (p != pointers[i]) return false;
        }
        return true;
    }

    // NOTE: the unchanged-table check reads the table's array part directly (Lua 5.4's Table and TValue layout)
    // instead of making two API calls per element, the difference between a check costing more than the
    // call it serves and one costing a fraction of it. The layout is verified once against the API on a known
    // table; when it does not match, or a table's elements are not all in its array part, the API is used.
    private const int AlimitOffset = 12, ArrayOffset = 16, TValueSize = 16, TagOffset = 8;
    private static int layout; // 0 unknown, 1 verified, -1 not usable

    private static bool IsStringTag(byte tag) => (tag & 0x0F) == TSTRING;

    private static byte* ArrayPart(IntPtr L, int t, int n)
    {
        if (layout == 0) layout = VerifyLayout(L) ? 1 : -1;
        if (layout < 0) return null;
        var table = (byte*)lua_topointer(L, t);
        if (*(uint*)(table + AlimitOffset) < (uint)n) return null;
        return *(byte**)(table + ArrayOffset);
    }

    private static bool VerifyLayout(IntPtr L)
    {
        var top = lua_gettop(L);
        try
        {
            lua_createtable(L, 3, 0);
            var t = lua_gettop(L);
            var strings = new IntPtr[3];
            for (var i = 0; i < 3; i++)
            {
                PushString(L, "layout check " + i);
                strings[i] = lua_topointer(L, -1);
                lua_rawseti(L, t, i + 1);
            }
            var table = (byte*)lua_topointer(L, t);
            if (*(uint*)(table + AlimitOffset) != 3) return false;
            var array = *(byte**)(table + ArrayOffset);
            if (array == null) return false;
            for (var i = 0; i < 3; i++)
            {
                var slot = array + i * TValueSize;
                if (*(IntPtr*)slot != strings[i] || !IsStringTag(slot[TagOffset])) return false;
            }
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static Entry Convert(IntPtr L, int t, int n, IntPtr table)
    {
        var strings = new string[n];
        var pointers = new IntPtr[n];
        var allStrings = true;
        lua_createtable(L, n + 1, 0);
        var anchor = lua_gettop(L);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, t, i + 1);
            var type = lua_type(L, -1);
            if (type == TSTRING)
            {
                pointers[i] = lua_topointer(L, -1);
                strings[i] = ToStringValue(L, -1)!;
                lua_rawseti(L, anchor, i + 1);
                continue;
            }
            allStrings = false;
            strings[i] = type switch
            {
                TNUMBER => ToStringValue(L, -1)!, // numbers read as text, as a string parameter reads them
                TNIL => null!,
                _ => throw new InvalidCastException($"String expected, got {LuaEnv.TypeName(type)} (element {i + 1})"),
            };
            lua_settop(L, -2);
        }
        if (!allStrings)
        {
            lua_settop(L, anchor - 1);
            return new Entry { Table = table, Strings = strings, Pointers = [], AnchorRef = 0 };
        }
        lua_pushvalue(L, t);
        lua_rawseti(L, anchor, n + 1);
        var reference = luaL_ref(L, LUA_REGISTRYINDEX);
        return new Entry { Table = table, Strings = strings, Pointers = pointers, AnchorRef = reference };
    }
}
