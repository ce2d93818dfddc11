using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Binding;

/// <summary>
/// Converts a script's table of strings for a native string list, and keeps the last few conversions: a table
/// passed again unchanged (same length, the same string in every slot) gets the same conversion back without a
/// single string being decoded. List interfaces get that conversion itself as a <see cref="Util.FrozenStringList"/>
/// (native code that caches by list, like the word filter, then knows it at once); an array parameter gets a
/// copy, since the callee may write into it.
/// </summary>
internal static unsafe class StringArrays
{
    private const int Kept = 8;

    internal sealed class Entry
    {
        public required IntPtr Table;
        public required string[] Strings;
        private Util.FrozenStringList? frozen;
        public Util.FrozenStringList Frozen => frozen ??= new Util.FrozenStringList(Strings);
        /// <summary>Per element its string's address: what its array slot holds while unchanged.</summary>
        public required ulong[] Expected;
        /// <summary>Holds the table and a copy of its strings, so neither address is reused while cached.</summary>
        public required int AnchorRef;
    }

    /// <summary>A copy for an array parameter.</summary>
    public static string[] Array(LuaEnv env, IntPtr L, int t) => (string[])Get(env, L, t).Strings.Clone();

    /// <summary>The shared, unchangeable conversion for a list-interface parameter.</summary>
    public static Util.FrozenStringList List(LuaEnv env, IntPtr L, int t) => Get(env, L, t).Frozen;

    private static Entry Get(LuaEnv env, IntPtr L, int t)
    {
        var cache = env.StringArrayCache;
        var table = lua_topointer(L, t);
        var n = (int)lua_rawlen(L, t);
        for (var i = 0; i < cache.Count; i++)
        {
            var e = cache[i];
            if (e.Table != table || e.Strings.Length != n || !Same(L, t, e.Expected)) continue;
            if (i > 0)
            {
                cache.RemoveAt(i);
                cache.Insert(0, e);
            }
            return e;
        }
        var entry = Convert(L, t, n, table);
        if (entry.Expected.Length == 0 && n > 0) return entry; // not all strings: not kept
        cache.Insert(0, entry);
        if (cache.Count > Kept)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, cache[^1].AnchorRef);
            cache.RemoveAt(cache.Count - 1);
        }
        return entry;
    }

    private static bool Same(IntPtr L, int t, ulong[] expected)
    {
        var n = expected.Length;
        if (ArrayPart(L, t, n) is var array && array != null)
        {
            // Each slot is 16 bytes: the value (the string's address), a tag byte, padding; two slots per vector.
            // The addresses are gathered to one half and compared with the expected ones, the tags checked apart.
            var tagMask = Vector256.Create(0UL, 0x0F, 0UL, 0x0F);
            var tagWant = Vector256.Create(0UL, TSTRING, 0UL, TSTRING);
            var tagDiff = Vector256<ulong>.Zero;
            var valueDiff = Vector128<ulong>.Zero;
            var i = 0;
            fixed (ulong* want = expected)
            {
                if (Avx2.IsSupported)
                {
                    for (; i + 1 < n; i += 2)
                    {
                        var slots = Vector256.Load((ulong*)(array + i * TValueSize));
                        tagDiff |= (slots & tagMask) ^ tagWant;
                        valueDiff |= Avx2.Permute4x64(slots, 0b11_01_10_00).GetLower() ^ Vector128.Load(want + i);
                    }
                }
                for (; i < n; i++)
                {
                    var slot = array + i * TValueSize;
                    if (*(ulong*)slot != want[i] || (slot[TagOffset] & 0x0F) != TSTRING) return false;
                }
            }
            return tagDiff == Vector256<ulong>.Zero && valueDiff == Vector128<ulong>.Zero;
        }
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, t, i + 1);
            var p = (ulong)lua_topointer(L, -1);
            var type = lua_type(L, -1);
            lua_settop(L, -2);
            if (p != expected[i] || type != TSTRING) return false;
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
        var pointers = new ulong[n];
        var allStrings = true;
        lua_createtable(L, n + 1, 0);
        var anchor = lua_gettop(L);
        for (var i = 0; i < n; i++)
        {
            lua_rawgeti(L, t, i + 1);
            var type = lua_type(L, -1);
            if (type == TSTRING)
            {
                pointers[i] = (ulong)lua_topointer(L, -1);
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
            return new Entry { Table = table, Strings = strings, Expected = [], AnchorRef = 0 };
        }
        lua_pushvalue(L, t);
        lua_rawseti(L, anchor, n + 1);
        var reference = luaL_ref(L, LUA_REGISTRYINDEX);
        return new Entry { Table = table, Strings = strings, Expected = pointers, AnchorRef = reference };
    }
}
