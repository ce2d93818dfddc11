/*
 * Decides which .NET members a script can reach by name and builds the Lua tables that expose
 * them. ObjectTranslator asks the registry for a type's binding, then for its metatable, which is
 * built on first use and kept in the Lua registry. Name lookups go through the binding, which
 * reflects over the type once per scope and registers the method groups it finds. Types and groups
 * are handed to Lua as small integer ids that index the registry's own tables, so an id must keep
 * its meaning for as long as the registry lives.
 */
using System.Collections;
using System.Reflection;
using static StoryShell.Lua.Binding.LuaNative;

namespace StoryShell.Lua.Binding;

internal enum MemberKind { Method, Property, Field, Event, NestedType }

/// <summary>One public member a script can reach by name.</summary>
internal sealed class BoundMember
{
    public required MemberKind Kind { get; init; }
    public required MemberInfo Info { get; init; }
    /// <summary>
    /// Set for Method members; 0 otherwise, which is no group's id because the registry numbers
    /// groups from 1.
    /// </summary>
    public int GroupId { get; init; }
    public Type ValueType { get; init; } = typeof(object);
    public bool CanRead { get; init; }
    public bool CanWrite { get; init; }
    private Func<object?, object?>? getter;
    private Action<object?, object?>? setter;
    /// <summary>
    /// The accessor is built on first use and kept, so collecting a large type costs no accessors
    /// for members no script touches.
    /// </summary>
    public Func<object?, object?> Getter => getter ??= Accessors.Getter(Info);
    public Action<object?, object?> Setter => setter ??= Accessors.Setter(Info);
}

/// <summary>What the binding knows of one native type inside one environment: its members and its Lua metatables.</summary>
internal sealed class TypeBinding
{
    private Dictionary<string, BoundMember>? instanceMembers;
    private Dictionary<string, BoundMember>? staticMembers;

    public TypeBinding(Type type, int id)
    {
        Type = type;
        Id = id;
        IsList = typeof(IList).IsAssignableFrom(type);
        // Examples: string[] gives string and List<int> gives int, but a non-generic class derived
        // from List<int> has no type arguments of its own and gives object.
        ListElement = type.IsArray ? type.GetElementType()! :
            type.IsGenericType && type.GetGenericArguments().Length == 1 && IsList ? type.GetGenericArguments()[0] : typeof(object);
    }

    public Type Type { get; }
    public int Id { get; }
    public bool IsList { get; }
    public Type ListElement { get; }
    /// <summary>
    /// Lua registry slot, with 0 meaning not built yet; EnsureMetatable relies on that to build
    /// once.
    /// </summary>
    public int MetatableRef { get; set; }
    public int StaticRef { get; set; }
    public MethodGroup? Constructors { get; set; }

    public BoundMember? FindInstance(TypeRegistry registry, string name)
    {
        instanceMembers ??= Collect(registry, BindingFlags.Instance);
        return instanceMembers.GetValueOrDefault(name);
    }

    public BoundMember? FindStatic(TypeRegistry registry, string name)
    {
        // FlattenHierarchy adds the public static members of base classes, which reflection
        // otherwise leaves out.
        staticMembers ??= Collect(registry, BindingFlags.Static | BindingFlags.FlattenHierarchy);
        return staticMembers.GetValueOrDefault(name);
    }

    /// <summary>
    /// The order of the passes settles name clashes: a property wins over a field, then an event,
    /// then a method. TryAdd also tolerates reflection returning one name twice, as for a property
    /// hidden by one of another type.
    /// </summary>
    private Dictionary<string, BoundMember> Collect(TypeRegistry registry, BindingFlags scope)
    {
        var flags = BindingFlags.Public | scope;
        var isStatic = (scope & BindingFlags.Static) != 0;
        var members = new Dictionary<string, BoundMember>(StringComparer.Ordinal);
        foreach (var p in Type.GetProperties(flags))
        {
            // Indexers need arguments a plain name lookup cannot supply, and by-ref-like values
            // cannot be boxed into the object the accessors exchange.
            if (p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike || registry.IsBlocked(p)) continue;
            // Reflection returns a property when either accessor is public, so each is tested
            // alone: "public int X { get; private set; }" is readable but not writable.
            members.TryAdd(p.Name, new BoundMember
            {
                Kind = MemberKind.Property, Info = p, ValueType = p.PropertyType,
                CanRead = p.GetMethod?.IsPublic == true, CanWrite = p.SetMethod?.IsPublic == true,
            });
        }
        foreach (var f in Type.GetFields(flags))
        {
            if (f.FieldType.IsByRefLike || f.FieldType.IsPointer || registry.IsBlocked(f)) continue;
            members.TryAdd(f.Name, new BoundMember
            {
                Kind = MemberKind.Field, Info = f, ValueType = f.FieldType, CanRead = true,
                CanWrite = !f.IsInitOnly && !f.IsLiteral,
            });
        }
        foreach (var e in Type.GetEvents(flags))
        {
            if (registry.IsBlocked(e)) continue;
            members.TryAdd(e.Name, new BoundMember { Kind = MemberKind.Event, Info = e, ValueType = e.EventHandlerType!, CanRead = true });
        }
        // Special names are accessors and operators such as get_X or op_Addition. Overloads share
        // one group, so one name leads to all of them.
        foreach (var group in Type.GetMethods(flags).Where(m => !m.IsSpecialName && !registry.IsBlocked(m)).GroupBy(m => m.Name))
        {
            if (members.ContainsKey(group.Key)) continue;
            var mg = new MethodGroup(Type, group.Key, isStatic, group);
            // A group left without candidates is not registered, so the name stays unknown to
            // scripts.
            if (mg.Candidates.Length == 0) continue;
            members[group.Key] = new BoundMember { Kind = MemberKind.Method, Info = group.First(), GroupId = registry.AddGroup(mg) };
        }
        if (!isStatic && Type.IsEnum && !members.ContainsKey("ToInt"))
        {
            // e:ToInt(): the value as a number, the usual binding's way to leave the enum type.
            var toInt = new MethodGroup(typeof(EnumValues), "ToInt", true, [typeof(EnumValues).GetMethod(nameof(EnumValues.ToInt))!]);
            members["ToInt"] = new BoundMember { Kind = MemberKind.Method, Info = toInt.Candidates[0].Method, GroupId = registry.AddGroup(toInt) };
        }
        if (isStatic)
        {
            foreach (var nested in Type.GetNestedTypes(BindingFlags.Public))
                members.TryAdd(nested.Name, new BoundMember { Kind = MemberKind.NestedType, Info = nested, ValueType = nested });
        }
        return members;
    }
}

/// <summary>Helpers bound as members of every enum value.</summary>
public static class EnumValues
{
    /// <summary>
    /// Throws OverflowException for a ulong-based value above long.MaxValue.
    /// </summary>
    public static long ToInt(Enum value) => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The per-environment registry of type bindings and method groups, and the builder of their metatables.</summary>
internal sealed unsafe class TypeRegistry
{
    private readonly LuaEnv env;
    private readonly Dictionary<Type, TypeBinding> byType = new();
    /// <summary>
    /// The null at index 0 makes ids start at 1 and equal to the list index.
    /// </summary>
    private readonly List<TypeBinding> byId = new() { null! };
    // An array rather than a list: looked up on every method call.
    private MethodGroup?[] groups = new MethodGroup?[64];
    /// <summary>
    /// Slot 0 stays empty so that a GroupId of 0 can mean no group.
    /// </summary>
    private int groupCount = 1;
    private readonly HashSet<string> blocked;

    public TypeRegistry(LuaEnv env, IEnumerable<string> blackList)
    {
        this.env = env;
        blocked = new HashSet<string>(blackList, StringComparer.Ordinal);
    }

    public TypeBinding For(Type type)
    {
        if (byType.TryGetValue(type, out var b)) return b;
        b = new TypeBinding(type, byId.Count);
        byId.Add(b);
        byType[type] = b;
        return b;
    }

    public TypeBinding ById(long id) => id > 0 && id < byId.Count ? byId[(int)id] : throw new InvalidOperationException("unknown type binding " + id);

    public MethodGroup Group(long id)
    {
        var all = groups;
        // The unsigned cast lets one comparison reject negative ids too, since -1 becomes a huge
        // number. The local copy keeps the length check and the read on the same array.
        return (ulong)id < (ulong)all.Length && all[id] is { } g ? g : throw new InvalidOperationException("unknown method group " + id);
    }

    public int AddGroup(MethodGroup group)
    {
        // With 64 slots and slot 0 unused, the 64th group is the first to double the array.
        if (groupCount == groups.Length) Array.Resize(ref groups, groups.Length * 2);
        groups[groupCount] = group;
        return groupCount++;
    }

    /// <summary>
    /// Entries read "Namespace.Type.Member", case-sensitive, and cover all overloads. Naming the
    /// declaring type hides the member on derived types as well; naming a derived type hides it
    /// just when reflected through that type.
    /// </summary>
    public bool IsBlocked(MemberInfo m) =>
        blocked.Count > 0 && m.DeclaringType != null &&
        (blocked.Contains(m.DeclaringType.FullName + "." + m.Name) || blocked.Contains(m.ReflectedType?.FullName + "." + m.Name));

    public int ConstructorGroup(TypeBinding b)
    {
        b.Constructors ??= new MethodGroup(b.Type, ".ctor", true, b.Type.GetConstructors());
        return AddGroupOnce(b.Constructors);
    }

    /// <summary>
    /// Keyed by reference so that asking again for the same constructor group returns its first id
    /// instead of using another slot.
    /// </summary>
    private readonly Dictionary<MethodGroup, int> groupIds = new(ReferenceEqualityComparer.Instance);

    private int AddGroupOnce(MethodGroup g)
    {
        if (!groupIds.TryGetValue(g, out var id)) groupIds[g] = id = AddGroup(g);
        return id;
    }

    /// <summary>The instance metatable of a type, built on first use; returns its registry slot.</summary>
    public int EnsureMetatable(IntPtr L, TypeBinding b)
    {
        if (b.MetatableRef != 0) return b.MetatableRef;
        lua_checkstack(L, 16);
        var top = lua_gettop(L);
        // The helper goes below its five arguments: metatable, method cache, index, newindex, and
        // invoke or nil. ProtectedCall's count of 5 depends on exactly these pushes.
        env.PushHelper(L, env.MakeInstanceRef);
        NewTable(L); // metatable
        PushString(L, "__name");
        PushString(L, b.Type.FullName ?? b.Type.Name);
        lua_rawset(L, -3);
        lua_pushinteger(L, b.Id);
        // ObjectTranslator.IsOurs recognises the binding's userdata by a number under this key.
        lua_rawsetp(L, -2, LuaEnv.Tag);
        // Lua registers an object for finalization only if __gc is present when the metatable is
        // set, so it must be filled in before any userdata gets this table.
        PushString(L, "__gc");
        HostFunctions.PushClosure(L, env, HostFunctions.Gc, 0);
        lua_rawset(L, -3);
        PushString(L, "__tostring");
        HostFunctions.PushClosure(L, env, HostFunctions.ToStringMeta, 0);
        lua_rawset(L, -3);
        // Needed because value types and arrays get a new userdata on each push, so raw identity
        // would call equal values different.
        PushString(L, "__eq");
        HostFunctions.PushClosure(L, env, HostFunctions.Equal, 0);
        lua_rawset(L, -3);
        // A Dictionary is an ICollection but no IList, so it gets __len without the __nlist mark.
        if (b.IsList || typeof(ICollection).IsAssignableFrom(b.Type))
        {
            PushString(L, "__len");
            HostFunctions.PushClosure(L, env, HostFunctions.Length, 0);
            lua_rawset(L, -3);
        }
        if (b.IsList)
        {
            PushString(L, "__nlist");
            lua_pushboolean(L, 1);
            lua_rawset(L, -3);
        }
        NewTable(L); // method cache
        HostFunctions.PushClosure(L, env, HostFunctions.Index, 0);
        HostFunctions.PushClosure(L, env, HostFunctions.NewIndex, 0);
        if (typeof(Delegate).IsAssignableFrom(b.Type) && b.FindInstance(this, "Invoke") is { Kind: MemberKind.Method } invoke)
            HostFunctions.PushClosure(L, env, HostFunctions.Invoke, invoke.GroupId);
        else lua_pushnil(L);
        env.ProtectedCall(L, top, 5, 1);
        // Assigned last, so an exception during the build leaves 0 and the next call starts over.
        b.MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return b.MetatableRef;
    }

    /// <summary>Pushes the script-side table of a type: static members, nested types and its constructor (call it).</summary>
    public void PushStatic(IntPtr L, TypeBinding b)
    {
        // Built once and then reused, so a script sees the same table each time and can compare
        // types with ==.
        if (b.StaticRef == 0)
        {
            lua_checkstack(L, 16);
            var top = lua_gettop(L);
            env.PushHelper(L, env.MakeStaticRef);
            NewTable(L);
            NewTable(L);
            PushString(L, "__name");
            PushString(L, "type " + (b.Type.FullName ?? b.Type.Name));
            lua_rawset(L, -3);
            lua_pushinteger(L, b.Id);
            lua_rawsetp(L, -2, LuaEnv.TypeTag);
            // These closures carry the type's id because a static access has no object to take the
            // type from.
            HostFunctions.PushClosure(L, env, HostFunctions.StaticIndex, b.Id);
            HostFunctions.PushClosure(L, env, HostFunctions.StaticNewIndex, b.Id);
            HostFunctions.PushClosure(L, env, HostFunctions.Invoke, ConstructorGroup(b));
            env.ProtectedCall(L, top, 5, 1);
            b.StaticRef = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_settop(L, top);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.StaticRef);
    }

    /// <summary>The type of a type table made by <see cref="PushStatic"/>, or null.</summary>
    public Type? TypeOfStatic(IntPtr L, int idx)
    {
        // lua_getmetatable pushes nothing when it returns 0, so this early return leaves the stack
        // balanced.
        if (lua_type(L, idx) != TTABLE || lua_getmetatable(L, idx) == 0) return null;
        Type? t = null;
        if (lua_rawgetp(L, -1, LuaEnv.TypeTag) == TNUMBER) t = ById(lua_tointegerx(L, -1, null)).Type;
        // Removes the metatable and the looked-up value; lua_rawgetp pushes nil when the key is
        // absent, so there are two either way.
        Pop(L, 2);
        return t;
    }
}
