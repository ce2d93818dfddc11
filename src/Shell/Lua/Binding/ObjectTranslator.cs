using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Binding;

/// <summary>
/// Keeps the native objects that scripts hold. Each object reaches Lua as a small userdata holding a slot
/// number; a reference-type object keeps one userdata while Lua holds it (a weak table maps slots to
/// userdata), so identity comparisons in scripts work. The slot is freed by the userdata's __gc.
/// </summary>
internal sealed unsafe class ObjectTranslator
{
    private object?[] slots = new object?[256];
    private readonly Stack<int> freeSlots = new();
    private int nextSlot = 1;
    private readonly Dictionary<object, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly LuaEnv env;

    /// <summary>Registry slot of the weak-valued table slot → userdata.</summary>
    private readonly int userdataCacheRef;

    public ObjectTranslator(LuaEnv env, IntPtr L)
    {
        this.env = env;
        NewTable(L);
        NewTable(L);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        userdataCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    public int LiveObjects => slotOf.Count;

    public void Push(IntPtr L, object obj)
    {
        var type = obj.GetType();
        var cacheable = !type.IsValueType && !type.IsArray;
        if (cacheable && slotOf.TryGetValue(obj, out var existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, userdataCacheRef);
            if (lua_rawgeti(L, -1, existing) == TUSERDATA)
            {
                lua_rotate(L, -2, 1);
                Pop(L, 1);
                return;
            }
            Pop(L, 2);
        }

        var binding = env.Bindings.For(type);
        var mt = env.Bindings.EnsureMetatable(L, binding);
        var slot = Allocate(obj);
        var p = lua_newuserdatauv(L, (UIntPtr)sizeof(int), 0);
        *(int*)p = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        lua_setmetatable(L, -2);
        if (cacheable)
        {
            slotOf[obj] = slot;
            lua_rawgeti(L, LUA_REGISTRYINDEX, userdataCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, slot);
            Pop(L, 1);
        }
    }

    /// <summary>The native object of a userdata made here, or false for anything else.</summary>
    public bool TryGet(IntPtr L, int idx, out object? obj)
    {
        obj = null;
        if (lua_type(L, idx) != TUSERDATA || !IsOurs(L, idx)) return false;
        var slot = *(int*)lua_touserdata(L, idx);
        obj = slot > 0 && slot < slots.Length ? slots[slot] : null;
        return obj != null;
    }

    /// <summary>True when the value carries one of the binding's metatables.</summary>
    public bool IsOurs(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return false;
        var tagged = lua_rawgetp(L, -1, LuaEnv.Tag) == TNUMBER;
        Pop(L, 2);
        return tagged;
    }

    /// <summary>__gc of a userdata: frees its slot unless the object has a newer userdata.</summary>
    public void Collect(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUSERDATA) return;
        var p = (int*)lua_touserdata(L, idx);
        var slot = *p;
        *p = 0;
        if (slot <= 0 || slot >= slots.Length) return;
        var obj = slots[slot];
        slots[slot] = null;
        freeSlots.Push(slot);
        if (obj != null && slotOf.TryGetValue(obj, out var current) && current == slot) slotOf.Remove(obj);
    }

    public void Clear()
    {
        Array.Clear(slots);
        slotOf.Clear();
        freeSlots.Clear();
    }

    private int Allocate(object obj)
    {
        int slot;
        if (freeSlots.Count > 0) slot = freeSlots.Pop();
        else
        {
            slot = nextSlot++;
            if (slot >= slots.Length) Array.Resize(ref slots, slots.Length * 2);
        }
        slots[slot] = obj;
        return slot;
    }
}
