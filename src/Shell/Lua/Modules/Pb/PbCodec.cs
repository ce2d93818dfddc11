/*
 * Translates protobuf wire bytes to Lua tables and back on the raw Lua stack, guided by a schema
 * that supplies field names, numbers and types. Decode lays down defaults, reads tag after tag,
 * recurses for message values and hands the finished table to an optional hook; Encode runs its
 * hook first, then looks the schema's fields up in the table and appends tags and values to a
 * writer. Both consult the shared options and three stack indices, which must be set before a call
 * and stay valid during it. Decode leaves one result on the stack, while Encode returns it to the
 * height it found. An exception leaves behind whatever was pushed so far, so the caller has to
 * restore the stack.
 */
using System.Globalization;
using static StoryShell.Lua.Binding.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace StoryShell.Lua.Modules.Pb;

/// <summary>
/// Chooses how PushInt64 shows 64-bit values. The two string forms apply to values outside 0 to
/// 4294967295; smaller ones stay Lua integers in either mode.
/// </summary>
internal enum Int64Mode { Number, String, HexString }

/// <summary>
/// Auto fills defaults for proto3 messages, Use for proto2 as well, and None for neither. Metatable
/// stores no defaults in the message itself but lets reads fall through to a shared default table.
/// </summary>
internal enum DefaultsMode { Auto, None, Use, Metatable }

/// <summary>The options of pb.option(), per state.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName = true;
    public Int64Mode Int64 = Int64Mode.Number;
    /// <summary>
    /// Governs scalars and empty lists; absent sub-messages depend on DecodeDefaultMessage instead.
    /// </summary>
    public DefaultsMode Defaults = DefaultsMode.Auto;
    /// <summary>
    /// Concerns singular proto3 scalars outside a oneof and without explicit presence: when false,
    /// Encode leaves out those for which IsZero holds.
    /// </summary>
    public bool EncodeDefaults;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;
    public bool Hooks;
    public bool EncodeHooks;
    /// <summary>
    /// Picks the field sequence of Encode: InNumberOrder when true, the schema's Fields otherwise.
    /// </summary>
    public bool EncodeOrder;

    /// <summary>
    /// Applies one option by its Lua name, overriding an earlier choice of the same setting. An
    /// unknown name returns false and changes nothing, so the caller can report it.
    /// </summary>
    public bool Set(string option)
    {
        switch (option)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = Int64Mode.Number; break;
            case "int64_as_string": Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": Int64 = Int64Mode.HexString; break;
            case "auto_default_values": Defaults = DefaultsMode.Auto; break;
            case "no_default_values": Defaults = DefaultsMode.None; break;
            case "use_default_values": Defaults = DefaultsMode.Use; break;
            case "use_default_metatable": Defaults = DefaultsMode.Metatable; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            default: return false;
        }
        return true;
    }
}

/// <summary>
/// Wire format ↔ Lua tables, driven by a loaded schema, on the raw Lua stack. The state's Lua-side tables (decode
/// hooks, encode hooks, cached default tables) sit at fixed stack indices given by the caller (0 when absent).
/// </summary>
internal sealed unsafe class PbCodec(PbSchema schema, PbOptions options)
{
    /// <summary>
    /// Depth starts at 0 for the outermost message, so level 100 is still accepted and level 101
    /// throws. The limit also ends the encoding of a table that contains itself. A map entry adds
    /// no level of its own, but a message held as its value does.
    /// </summary>
    private const int MaxDepth = 100;

    /// <summary>Stack index of the table of decode hooks by type name (0: none).</summary>
    public int HookTable;
    /// <summary>Stack index of the table of encode hooks by type name (0: none).</summary>
    public int EncodeHookTable;
    /// <summary>Stack index of the state's table of default tables by type name, and "*map"/"*array" metatables.</summary>
    public int DefaultsTable;

    public PbSchema Schema => schema;
    public PbOptions Options => options;

    // ---- decode ------------------------------------------------------------------------------------------

    /// <summary>Decodes into the table at <paramref name="target"/> (0: a new table), leaving the result on the stack.</summary>
    public void Decode(IntPtr L, PbMessage msg, ReadOnlySpan<byte> data, int target = 0, int depth = 0, int baseOffset = 0)
    {
        // Reserves ten stack slots for this level, since Lua does not grow the stack by itself
        // when C API calls push. Nested messages come back through here and reserve their own.
        if (depth > MaxDepth || lua_checkstack(L, 10) == 0) throw new PbDecodeException("message nesting too deep");
        // Pushes a second reference to the same table, so merging changes the caller's table in
        // place while the result still ends up on top.
        if (target != 0) lua_pushvalue(L, target);
        else lua_createtable(L, 0, msg.Fields.Count);
        // An absolute index, which stays right while keys and values are pushed above it.
        var t = lua_gettop(L);
        // Defaults go in before the first tag is read, so that values from the wire overwrite
        // them.
        ApplyDefaults(L, t, msg, depth);
        var r = new PbReader(data, baseOffset);
        while (!r.AtEnd)
        {
            if (!r.TryVarint(out var tag)) break; // trailing garbage after the last field is not a field
            // The low three bits of a tag are the wire type and the rest is the field number: tag
            // 18 (0x12) gives number 2 and wire type 2, a length-delimited value.
            var number = (int)(tag >> 3);
            var wire = (WireType)(tag & 7);
            if (!msg.ByNumber.TryGetValue(number, out var f) || f.Type == FieldType.Group)
            {
                // Unknown fields and groups are stepped over. If the skip fails, reading stops
                // without an exception, and the fields decoded so far are kept and still go to the
                // hook.
                if (!r.TrySkip(wire, number)) break;
                continue;
            }
            if (f.TypeMissing)
                throw new PbDecodeException($"type mismatch at offset {r.Offset}, <unknown> expected for type <unknown>, got {PbReader.WireName(wire)}");
            if (f.IsRepeated)
            {
                // Fetches the list made by an earlier occurrence or by the defaults, so elements
                // scattered over the message gather in one table.
                PushSubTable(L, t, f.Name, MapOf(f) != null ? "*map" : "*array");
                var list = lua_gettop(L);
                if (MapOf(f) is { } entry)
                {
                    Expect(f, wire, WireType.Bytes, r.Offset);
                    var bytes = r.Bytes(out var start);
                    // The payload's start is added to this reader's base offset, so offsets in
                    // error messages count from the outermost buffer rather than from the nested
                    // slice.
                    DecodeMapEntry(L, list, entry, bytes, depth, r.BaseOffset + start);
                }
                else if (wire == WireType.Bytes && f.IsPackable)
                {
                    // A length-delimited payload is taken as packed even if the schema does not
                    // declare the field packed, and the branch below takes single elements even if
                    // it does. Readers of protobuf must accept both forms.
                    var packed = r.Bytes(out var start);
                    var pr = new PbReader(packed, r.BaseOffset + start);
                    // The length is read once and then counted on: with two elements present, a
                    // packed payload 05 06 for an int32 field fills indices 3 and 4. Several
                    // packed chunks therefore append to one another.
                    var n = (long)lua_rawlen(L, list);
                    while (!pr.AtEnd)
                    {
                        PushScalar(L, ref pr, f);
                        lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    Expect(f, wire, WireTypeOf(f), r.Offset);
                    var n = (long)lua_rawlen(L, list);
                    PushValue(L, ref r, f, depth);
                    lua_rawseti(L, list, n + 1);
                }
                // Drops the list, which the message table already refers to, so the next field
                // starts at the same stack height.
                Pop(L, 1);
            }
            else
            {
                Expect(f, wire, WireTypeOf(f), r.Offset);
                // The name goes under the value because lua_rawset at the end of this branch
                // consumes the key and value pair from the top.
                PushString(L, f.Name);
                if (f.IsMessage && schema.Message(f.TypeName!) is { } sub)
                {
                    // A message field seen again merges into the table decoded so far.
                    PushString(L, f.Name);
                    // The lookup replaces the second copy of the name with the stored value. If
                    // that is a table its index becomes the decode target; anything else is popped
                    // and a new table is made.
                    var existing = lua_rawget(L, t) == TTABLE ? lua_gettop(L) : 0;
                    if (existing == 0) Pop(L, 1);
                    var bytes = r.Bytes(out var start);
                    Decode(L, sub, bytes, existing, depth + 1, r.BaseOffset + start);
                    // The stack now holds name, old table, result. Taking out the middle one
                    // leaves the pair lua_rawset needs, and the result is stored anew because a
                    // decode hook may have replaced it.
                    if (existing != 0) lua_remove(L, existing);
                }
                else PushValue(L, ref r, f, depth);
                lua_rawset(L, t);
                if (f.OneofName != null)
                {
                    // Stores the field's name under the oneof's name, so a script can see which
                    // member arrived. If members a and then b are read, the entry ends as "b".
                    PushString(L, f.OneofName);
                    PushString(L, f.Name);
                    lua_rawset(L, t);
                }
            }
        }
        // Runs after the last field so that the hook sees the complete message; its answer may
        // take over slot t.
        CallDecodeHook(L, t, msg.FullName);
    }

    /// <summary>
    /// Returns the entry type if the field is a map, else null. On the wire a map is a repeated
    /// message whose type is flagged as a map entry, with the key as field 1 and the value as field
    /// 2.
    /// </summary>
    private PbMessage? MapOf(PbField f) => f.IsMessage && schema.Message(f.TypeName!) is { IsMapEntry: true } e ? e : null;

    /// <summary>
    /// Reads one key and value pair into two reserved slots, top + 1 and top + 2, then stores it in
    /// the map. A later entry with the same key overwrites the earlier one.
    /// </summary>
    private void DecodeMapEntry(IntPtr L, int map, PbMessage entry, ReadOnlySpan<byte> data, int depth, int baseOffset)
    {
        var keyField = entry.ByNumber.GetValueOrDefault(1) ?? throw new PbDecodeException("map entry without a key field");
        var valueField = entry.ByNumber.GetValueOrDefault(2) ?? throw new PbDecodeException("map entry without a value field");
        var top = lua_gettop(L);
        // Both slots start with defaults because an entry may omit either field: an int32 to
        // string entry with an empty payload yields map[0] = "".
        PushDefault(L, keyField);
        // PushDefault gives nil for a message, and storing nil in a Lua table would lose the
        // entry, so an absent message value starts as an empty table.
        if (valueField.IsMessage) lua_createtable(L, 0, 0);
        else PushDefault(L, valueField);
        var r = new PbReader(data, baseOffset);
        while (!r.AtEnd)
        {
            if (!r.TryVarint(out var tag)) break;
            var number = (int)(tag >> 3);
            var f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f == null)
            {
                if (!r.TrySkip((WireType)(tag & 7), number)) break;
                continue;
            }
            Expect(f, (WireType)(tag & 7), WireTypeOf(f), r.Offset);
            PushValue(L, ref r, f, depth);
            // Field number and slot coincide: 1 lands in top + 1, 2 in top + 2. A field repeated
            // within the entry replaces the previous value, and the stack height stays the same.
            lua_replace(L, top + number);
        }
        // The check must come before lua_rawset, which raises a Lua error for a nil key.
        if (lua_type(L, top + 1) == TNIL) lua_settop(L, top); // a key of no known value is dropped
        else lua_rawset(L, map);
    }

    /// <summary>
    /// Pushes one value of any type, with the wire type already checked by the caller. Messages are
    /// decoded into a new table here; merging into an existing one is handled in Decode itself.
    /// </summary>
    private void PushValue(IntPtr L, ref PbReader r, PbField f, int depth)
    {
        if (f.IsMessage)
        {
            var sub = schema.Message(f.TypeName!) ?? throw new PbDecodeException($"type '{f.TypeName}' does not exists");
            var bytes = r.Bytes(out var start);
            Decode(L, sub, bytes, 0, depth + 1, r.BaseOffset + start);
            return;
        }
        PushScalar(L, ref r, f);
    }

    /// <summary>
    /// Reads one value from the reader and pushes one Lua value, which is what packed lists rely on
    /// when they call this in a loop.
    /// </summary>
    private void PushScalar(IntPtr L, ref PbReader r, PbField f)
    {
        switch (f.Type)
        {
            // Keeps the low 32 bits. A negative int32 travels as a sign-extended 64-bit varint, so
            // ten bytes standing for -1 come back as -1.
            case FieldType.Int32: lua_pushinteger(L, (int)r.Varint()); break;
            case FieldType.Sint32: lua_pushinteger(L, PbWriter.UnZigZag32((uint)r.Varint())); break;
            case FieldType.Sfixed32: lua_pushinteger(L, (int)r.Fixed32()); break;
            // The cast to uint keeps the result non-negative: 0xFFFFFFFF becomes 4294967295, not
            // -1.
            case FieldType.Uint32: lua_pushinteger(L, (uint)r.Varint()); break;
            case FieldType.Fixed32: lua_pushinteger(L, r.Fixed32()); break;
            case FieldType.Int64: PushInt64(L, (long)r.Varint()); break;
            case FieldType.Sint64: PushInt64(L, PbWriter.UnZigZag(r.Varint())); break;
            case FieldType.Sfixed64: PushInt64(L, (long)r.Fixed64()); break;
            // Lua integers are signed, so in Number mode values from 2^63 upwards appear negative,
            // with 2^64 - 1 pushed as -1. The unsigned flag matters to the decimal string form
            // alone.
            case FieldType.Uint64: PushInt64(L, (long)r.Varint(), unsigned: true); break;
            case FieldType.Fixed64: PushInt64(L, (long)r.Fixed64(), unsigned: true); break;
            case FieldType.Float: lua_pushnumber(L, BitConverter.Int32BitsToSingle((int)r.Fixed32())); break;
            case FieldType.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
            case FieldType.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes: PushBytes(L, r.Bytes()); break;
            case FieldType.Enum: PushEnum(L, f, (int)r.Varint()); break;
            default: throw new PbDecodeException($"field '{f.Name}' has an unsupported type {f.Type}");
        }
    }

    /// <summary>A 64-bit value: an integer, or with the string options a "#"-prefixed string once it leaves uint32's range.</summary>
    public void PushInt64(IntPtr L, long v, bool unsigned = false)
    {
        // The unsigned comparison sends negative numbers to the string branch too. 4294967295
        // stays an integer, while 4294967296 becomes "#4294967296" or "#0x100000000". In decimal,
        // -1 gives "#-1" if signed and "#18446744073709551615" if unsigned. ParseInteger reads
        // these forms back to the same 64 bits.
        if (options.Int64 == Int64Mode.Number || (ulong)v <= uint.MaxValue)
        {
            lua_pushinteger(L, v);
            return;
        }
        PushString(L, options.Int64 == Int64Mode.HexString
            ? "#0x" + ((ulong)v).ToString("X", CultureInfo.InvariantCulture)
            : "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture)));
    }

    private void PushEnum(IntPtr L, PbField f, int value)
    {
        // A number without a name in the schema is pushed as an integer, so values added by a
        // newer schema survive decoding and can be encoded again.
        if (options.EnumAsName && schema.Enum(f.TypeName!) is { } e && e.ByNumber.TryGetValue(value, out var name)) PushString(L, name);
        else lua_pushinteger(L, value);
    }

    private static void Expect(PbField f, WireType got, WireType expected, int offset)
    {
        if (got != expected)
            throw new PbDecodeException($"type mismatch at offset {offset}, {PbReader.WireName(expected)} expected for type {f.TypeText}, got {PbReader.WireName(got)}");
    }

    /// <summary>
    /// Gives the wire type of a single value; integers, bools and enums fall to Varint. A packed
    /// list as a whole is Bytes, which callers handle themselves.
    /// </summary>
    public static WireType WireTypeOf(PbField f) => f.Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireType.Bytes,
        FieldType.Group => WireType.GroupStart,
        _ => WireType.Varint,
    };

    /// <summary>
    /// Leaves the table stored under the name on top of the stack, creating and storing it if
    /// absent. The raw lookup ignores metatables, so a table inherited from shared defaults cannot
    /// be mistaken for the message's own.
    /// </summary>
    private void PushSubTable(IntPtr L, int t, string name, string metaKey)
    {
        PushString(L, name);
        if (lua_rawget(L, t) == TTABLE) return;
        Pop(L, 1);
        NewContainer(L, metaKey);
        PushString(L, name);
        // The copy is consumed by lua_rawset, which leaves the original reference on top for the
        // caller.
        lua_pushvalue(L, -2);
        lua_rawset(L, t);
    }

    /// <summary>A new array or map table, with the state's "*array"/"*map" metatable when one is set.</summary>
    private void NewContainer(IntPtr L, string metaKey)
    {
        lua_createtable(L, 0, 0);
        if (DefaultsTable == 0) return;
        PushString(L, metaKey);
        if (lua_rawget(L, DefaultsTable) == TTABLE) lua_setmetatable(L, -2);
        else Pop(L, 1);
    }

    /// <summary>
    /// Leaves the stack height unchanged. With no hook, or an answer of nil, the table in slot t
    /// stays, including any changes the hook made to it in place.
    /// </summary>
    private void CallDecodeHook(IntPtr L, int t, string type)
    {
        if (!options.Hooks || HookTable == 0) return;
        PushString(L, type);
        if (lua_rawget(L, HookTable) != TFUNCTION)
        {
            Pop(L, 1);
            return;
        }
        lua_pushvalue(L, t);
        // A Lua error inside the hook is turned into an exception that carries its message.
        if (PCall(L, 1, 1, 0) != 0) throw new InvalidOperationException(ToStringValue(L, -1) ?? "error in decode hook");
        if (lua_type(L, -1) == TNIL) Pop(L, 1);
        else lua_replace(L, t); // the hook's answer stands for the message
    }

    // ---- defaults ----------------------------------------------------------------------------------------

    private bool FillsDefaults(PbMessage msg) => options.Defaults switch
    {
        DefaultsMode.Use => true,
        DefaultsMode.Auto => msg.Proto3,
        _ => false,
    };

    /// <summary>
    /// Prepares the message table before reading. Lists, sub-messages and scalars follow separate
    /// options, so one kind can be filled while another is left absent.
    /// </summary>
    private void ApplyDefaults(IntPtr L, int t, PbMessage msg, int depth)
    {
        // The early return means the array and message options have no effect in this mode: absent
        // lists and sub-messages stay absent.
        if (options.Defaults == DefaultsMode.Metatable)
        {
            PushDefaults(L, msg);
            lua_setmetatable(L, t);
            return;
        }
        var fill = FillsDefaults(msg);
        foreach (var f in msg.Fields)
        {
            if (f.IsRepeated)
            {
                // Proto3 decodes absent lists and maps as empty tables; otherwise only when asked to.
                if (!fill && !options.DecodeDefaultArray) continue;
                PushString(L, f.Name);
                NewContainer(L, MapOf(f) != null ? "*map" : "*array");
                lua_rawset(L, t);
                continue;
            }
            if (f.IsMessage)
            {
                // The depth bound ends the expansion of types that contain themselves, which would
                // otherwise go on until MaxDepth throws. Oneof members are left out because
                // filling them would make unset members look present.
                if (!options.DecodeDefaultMessage || f.OneofIndex != null || schema.Message(f.TypeName!) is not { } sub || depth >= 32) continue;
                PushString(L, f.Name);
                // Decoding empty input yields a table holding just its own defaults, after its
                // decode hook has run. Wire data for this field later merges into that table.
                Decode(L, sub, ReadOnlySpan<byte>.Empty, 0, depth + 1);
                lua_rawset(L, t);
                continue;
            }
            if (!fill || !InDefaults(msg, f)) continue;
            PushString(L, f.Name);
            PushDefault(L, f);
            lua_rawset(L, t);
        }
    }

    /// <summary>
    /// Whether a field has a value in the default table: every scalar of proto3; in proto2 those with a declared
    /// default (a bool's only when it reads as true or false) and enums, whose first value is their default.
    /// </summary>
    private static bool InDefaults(PbMessage msg, PbField f)
    {
        if (!HasScalarDefault(f)) return false;
        if (msg.Proto3) return true;
        if (f.Type == FieldType.Enum) return true;
        if (f.Type == FieldType.Bool) return f.DefaultText is "true" or "false";
        return f.DefaultText != null;
    }

    /// <summary>
    /// Fields with explicit presence, meaning oneof members and proto3 optionals, are excluded:
    /// with a default filled in, a script could not tell an absent value from a received one.
    /// </summary>
    private static bool HasScalarDefault(PbField f) => !f.IsMessage && !f.IsRepeated && f.OneofIndex == null && !f.Proto3Optional && !f.TypeMissing;

    /// <summary>
    /// Pushes the default table of a message (pb.defaults): every scalar field's default, cached per state so it can
    /// serve as the metatable of decoded messages (its __index is itself).
    /// </summary>
    public void PushDefaults(IntPtr L, PbMessage msg)
    {
        // A cached table is returned as it is, so messages of one type share a single default
        // table. Changing it from a script affects them all.
        if (DefaultsTable != 0)
        {
            PushString(L, msg.FullName);
            if (lua_rawget(L, DefaultsTable) == TTABLE) return;
            Pop(L, 1);
        }
        lua_createtable(L, 0, msg.Fields.Count + 1);
        foreach (var f in msg.Fields)
        {
            if (!InDefaults(msg, f)) continue;
            PushString(L, f.Name);
            PushDefault(L, f);
            lua_rawset(L, -3);
        }
        // Lua looks up missing keys through the metatable's __index, so pointing that at the table
        // itself lets one table be both metatable and source of defaults.
        PushString(L, "__index");
        lua_pushvalue(L, -2);
        lua_rawset(L, -3);
        if (DefaultsTable == 0) return;
        PushString(L, msg.FullName);
        // lua_rawset consumes this extra reference, leaving the table itself on the stack as the
        // result.
        lua_pushvalue(L, -2);
        lua_rawset(L, DefaultsTable);
    }

    /// <summary>
    /// Pushes exactly one value in every branch, from the declared default text or else the type's
    /// zero value. Numeric text that cannot be parsed throws.
    /// </summary>
    private void PushDefault(IntPtr L, PbField f)
    {
        var text = f.DefaultText;
        switch (f.Type)
        {
            case FieldType.Double:
            case FieldType.Float:
                lua_pushnumber(L, text == null ? 0 : ParseFloat(text));
                break;
            case FieldType.Bool:
                lua_pushboolean(L, text == "true" ? 1 : 0);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                PushString(L, text ?? "");
                break;
            case FieldType.Enum:
                // Tries the declared default name, then the first value listed in the enum, then
                // plain 0 if the enum is unknown or empty. PushEnum then applies the name or
                // number option.
                var e = schema.Enum(f.TypeName!);
                if (text != null && e != null && e.ByName.TryGetValue(text, out var v)) PushEnum(L, f, v);
                else if (e is { Values.Count: > 0 }) PushEnum(L, f, e.Values[0].number);
                else lua_pushinteger(L, 0);
                break;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64:
                PushInt64(L, text == null ? 0 : long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
                break;
            case FieldType.Uint64 or FieldType.Fixed64:
                PushInt64(L, text == null ? 0 : unchecked((long)ulong.Parse(text, CultureInfo.InvariantCulture)), unsigned: true);
                break;
            case FieldType.Message:
            case FieldType.Group:
                lua_pushnil(L);
                break;
            default:
                // Takes the 32-bit integer types. Parsing as long leaves room for the whole uint32
                // range, up to 4294967295.
                lua_pushinteger(L, text == null ? 0 : long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Protobuf descriptors spell infinity as "inf", which double.Parse does not accept under the
    /// invariant culture, so the special names are matched first.
    /// </summary>
    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };

    // ---- encode ------------------------------------------------------------------------------------------

    /// <summary>Appends the wire bytes of the table at <paramref name="t"/>.</summary>
    public void Encode(IntPtr L, int t, PbMessage msg, PbWriter w, int depth = 0)
    {
        if (depth > MaxDepth || lua_checkstack(L, 10) == 0) throw new InvalidOperationException("table nesting too deep (a table that contains itself?)");
        var top = lua_gettop(L);
        // Pushing a hook's answer or a field would shift the meaning of a relative index such as
        // -1, so it is made absolute first.
        t = lua_absindex(L, t);
        // An answer from the hook sits on top and is encoded in place of the original; the final
        // lua_settop removes it.
        if (CallEncodeHook(L, t, msg.FullName)) t = lua_gettop(L);
        // Checked after the hook, which may turn a value of another type into a table.
        if (lua_type(L, t) != TTABLE) throw new InvalidOperationException($"table expected for type '{msg.FullName}', got {TypeName(lua_type(L, t))}");
        foreach (var f in options.EncodeOrder ? msg.InNumberOrder : msg.Fields)
        {
            PushString(L, f.Name);
            // The raw lookup skips metatables, so defaults inherited in Metatable mode are not
            // written out as if they had been set.
            var lt = lua_rawget(L, t);
            if (lt == TNIL)
            {
                Pop(L, 1);
                continue;
            }
            var v = lua_gettop(L);
            // Reached when the table holds a value for the field, so an unresolved type is
            // harmless to messages that do not use it.
            if (f.TypeMissing) throw new InvalidOperationException("unknown type <unknown>");
            if (f.IsRepeated)
            {
                if (lt != TTABLE) throw new InvalidOperationException($"table expected at field '{f.Name}', got {TypeName(lt)}");
                if (MapOf(f) is { } entry) EncodeMap(L, v, f, entry, w, depth);
                else EncodeList(L, v, f, w, depth);
            }
            else if (msg.Proto3 && !options.EncodeDefaults && f.OneofIndex == null && !f.Proto3Optional && !f.IsMessage && IsZero(L, v, f))
            {
                // proto3 leaves fields at their default off the wire
            }
            else
            {
                w.Tag(f.Number, WireTypeOf(f));
                WriteValue(L, v, f, w, depth);
            }
            // Cuts back to below the field's value, dropping anything pushed above it while it was
            // written.
            lua_settop(L, v - 1);
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// Returns true with the answer on top of the stack, or false with the height unchanged. A
    /// caller that gets true must use that slot and later cut the stack back. Enums pass through
    /// here as well, under their type name.
    /// </summary>
    private bool CallEncodeHook(IntPtr L, int value, string type)
    {
        if (!options.EncodeHooks || EncodeHookTable == 0) return false;
        PushString(L, type);
        if (lua_rawget(L, EncodeHookTable) != TFUNCTION)
        {
            Pop(L, 1);
            return false;
        }
        lua_pushvalue(L, value);
        if (PCall(L, 1, 1, 0) != 0) throw new InvalidOperationException(ToStringValue(L, -1) ?? "error in encode hook");
        if (lua_type(L, -1) != TNIL) return true; // the hook's answer is encoded instead
        Pop(L, 1);
        return false;
    }

    /// <summary>
    /// Writes elements 1 to the raw length. Zeros are written like any other element, since
    /// dropping one would shift those after it.
    /// </summary>
    private void EncodeList(IntPtr L, int list, PbField f, PbWriter w, int depth)
    {
        var n = (long)lua_rawlen(L, list);
        if (f.Packed)
        {
            if (n == 0) return; // an empty packed list leaves nothing on the wire
            w.Tag(f.Number, WireType.Bytes);
            // The byte length is known once the elements are written, so the mark remembers where
            // the prefix belongs and EndLength completes it.
            var mark = w.BeginLength();
            for (var i = 1L; i <= n; i++)
            {
                lua_rawgeti(L, list, i);
                WriteValue(L, lua_gettop(L), f, w, depth);
                Pop(L, 1);
            }
            w.EndLength(mark);
            return;
        }
        for (var i = 1L; i <= n; i++)
        {
            lua_rawgeti(L, list, i);
            w.Tag(f.Number, WireTypeOf(f));
            WriteValue(L, lua_gettop(L), f, w, depth);
            Pop(L, 1);
        }
    }

    /// <summary>
    /// Writes one length-delimited entry per pair, with key and value present even when zero. The
    /// order is that of lua_next, which Lua leaves unspecified, so equal maps can give different
    /// bytes.
    /// </summary>
    private void EncodeMap(IntPtr L, int map, PbField f, PbMessage entry, PbWriter w, int depth)
    {
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            // lua_next has pushed the key at top - 1 and the value at top; the copy of the key
            // made below goes to top + 1.
            var top = lua_gettop(L);
            w.Tag(f.Number, WireType.Bytes);
            var mark = w.BeginLength();
            lua_pushvalue(L, top - 1); // work on a copy of the key: conversions must not disturb lua_next
            w.Tag(1, WireTypeOf(keyField));
            WriteValue(L, top + 1, keyField, w, depth);
            w.Tag(2, WireTypeOf(valueField));
            WriteValue(L, top, valueField, w, depth);
            w.EndLength(mark);
            // Removes the value and the copy but keeps the key, which lua_next needs to find the
            // following pair.
            lua_settop(L, top - 1);
        }
    }

    /// <summary>
    /// Writes the value without its tag, which callers have already written. Elements of packed
    /// lists use it as well, and they carry no tag of their own.
    /// </summary>
    private void WriteValue(IntPtr L, int idx, PbField f, PbWriter w, int depth)
    {
        switch (f.Type)
        {
            // Cuts to 32 bits, then sign-extends to 64 as protobuf requires for int32: -1 is
            // written as ten bytes, and 4294967297 wraps to 1.
            case FieldType.Int32: w.Varint((ulong)(long)(int)Integer(L, idx, f.Name)); break;
            // Zigzag keeps small negative numbers short: -1 becomes 1 and 1 becomes 2.
            case FieldType.Sint32: w.Varint(PbWriter.ZigZag32((int)Integer(L, idx, f.Name))); break;
            case FieldType.Sfixed32: w.Fixed32((uint)(int)Integer(L, idx, f.Name)); break;
            case FieldType.Uint32: w.Varint((uint)Integer(L, idx, f.Name)); break;
            case FieldType.Fixed32: w.Fixed32((uint)Integer(L, idx, f.Name)); break;
            case FieldType.Int64: w.Varint((ulong)Integer(L, idx, f.Name)); break;
            case FieldType.Sint64: w.Varint(PbWriter.ZigZag(Integer(L, idx, f.Name))); break;
            case FieldType.Sfixed64: w.Fixed64((ulong)Integer(L, idx, f.Name)); break;
            case FieldType.Uint64: w.Varint((ulong)Integer(L, idx, f.Name)); break;
            case FieldType.Fixed64: w.Fixed64((ulong)Integer(L, idx, f.Name)); break;
            case FieldType.Float: w.Fixed32((uint)BitConverter.SingleToInt32Bits((float)Number(L, idx, f.Name))); break;
            case FieldType.Double: w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Number(L, idx, f.Name))); break;
            // Follows Lua truth, where nil and false alone are false, so the number 0 and an empty
            // string are written as true.
            case FieldType.Bool: w.Varint(lua_toboolean(L, idx) != 0 ? 1UL : 0UL); break;
            case FieldType.String:
            case FieldType.Bytes:
                // Numbers are refused rather than converted, because lua_tolstring would change
                // the stack slot itself into a string.
                if (lua_type(L, idx) != TSTRING) throw new InvalidOperationException($"string expected for field '{f.Name}', got {TypeName(lua_type(L, idx))}");
                w.LengthDelimited(StringSpan(L, idx));
                break;
            case FieldType.Enum:
                var top = lua_gettop(L);
                // The hook is looked up by the enum's type name, and its answer replaces the
                // value. The saved top drops that answer once it is written.
                if (CallEncodeHook(L, idx, f.TypeName!)) idx = lua_gettop(L);
                w.Varint((ulong)(long)EnumValue(L, idx, f));
                lua_settop(L, top);
                break;
            case FieldType.Message:
                // With encode hooks on, a non-table may pass, since the type's hook can still turn
                // it into a table; Encode repeats the check after the hook.
                if (lua_type(L, idx) != TTABLE && !(options.EncodeHooks && EncodeHookTable != 0))
                    throw new InvalidOperationException($"table expected at field '{f.Name}', got {TypeName(lua_type(L, idx))}");
                var sub = schema.Message(f.TypeName!) ?? throw new InvalidOperationException($"type '{f.TypeName}' does not exists");
                var mark = w.BeginLength();
                Encode(L, idx, sub, w, depth + 1);
                w.EndLength(mark);
                break;
            default: throw new InvalidOperationException($"field '{f.Name}' has an unsupported type {f.Type}");
        }
    }

    /// <summary>
    /// The span points into Lua's own memory, so it must be used while the string is still on the
    /// stack or otherwise referenced. Call it for string slots, as lua_tolstring converts a number
    /// in place.
    /// </summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx)
    {
        UIntPtr len;
        var p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>((void*)p, (int)len);
    }

    /// <summary>An integer from a number or a string ("#"-prefixed, decimal or 0x hex, with signs), as the module accepts.</summary>
    public static long Integer(IntPtr L, int idx, string field, string? forType = null)
    {
        switch (lua_type(L, idx))
        {
            case TNUMBER:
                int ok;
                // Accepts integers and floats with an exact integer value: 3.0 gives 3, while 3.5
                // clears ok and ends in the error below.
                var v = lua_tointegerx(L, idx, &ok);
                if (ok != 0) return v;
                var d = ToNumber(L, idx);
                // Integral floats beyond int64 but within uint64 (2^63 ≤ d < 2^64) are unsigned 64-bit values.
                if (d >= 9223372036854775808.0 && d < 18446744073709551616.0 && Math.Floor(d) == d) return unchecked((long)(ulong)d);
                throw new InvalidOperationException($"number has no integer representation at field '{field}'");
            case TSTRING:
                var s = ToStringValue(L, idx)!;
                return ParseInteger(s) ?? throw new InvalidOperationException($"integer format error: '{s}'");
            default:
                throw new InvalidOperationException(forType != null
                    ? $"number expected for type '{forType}', got {TypeName(lua_type(L, idx))}"
                    : $"number/string expected at field '{field}', got {TypeName(lua_type(L, idx))}");
        }
    }

    /// <summary>"#", signs (any number of '-', each flipping), then decimal or 0x hexadecimal digits; null when malformed.</summary>
    public static long? ParseInteger(string s)
    {
        // Examples: "#-0x10" gives -16, "--5" gives 5 and "18446744073709551615" gives -1, the
        // same 64 bits read as signed. An empty string, a bare "0x", spaces or more than 64 bits
        // give null.
        var i = 0;
        if (i < s.Length && s[i] == '#') i++;
        var negative = false;
        while (i < s.Length && (s[i] == '-' || s[i] == '+'))
        {
            if (s[i] == '-') negative = !negative;
            i++;
        }
        var digits = s[i..];
        ulong u;
        if (digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (!ulong.TryParse(digits[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u)) return null;
        }
        else if (!ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out u)) return null;
        return negative ? -unchecked((long)u) : unchecked((long)u);
    }

    public static double Number(IntPtr L, int idx, string field, string? forType = null)
    {
        if (lua_type(L, idx) == TNUMBER) return ToNumber(L, idx);
        // Strings may carry a leading "#" and an exponent, but hexadecimal is not accepted here,
        // unlike in ParseInteger.
        if (lua_type(L, idx) == TSTRING && double.TryParse(ToStringValue(L, idx)!.TrimStart('#'), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw new InvalidOperationException(forType != null
            ? $"number expected for type '{forType}', got {TypeName(lua_type(L, idx))}"
            : $"number expected at field '{field}', got {TypeName(lua_type(L, idx))}");
    }

    private int EnumValue(IntPtr L, int idx, PbField f)
    {
        if (lua_type(L, idx) == TSTRING)
        {
            var name = ToStringValue(L, idx)!;
            // Names are tried first, then numeric text, so "5" or "#5" works unless the enum has a
            // value of that very name.
            if (schema.Enum(f.TypeName!) is { } e && e.ByName.TryGetValue(name, out var v)) return v;
            if (ParseInteger(name) is { } n) return (int)n;
            throw new InvalidOperationException($"can not encode unknown enum '{name}' at field '{f.Name}'");
        }
        if (lua_type(L, idx) != TNUMBER) throw new InvalidOperationException($"number/string expected at field '{f.Name}', got {TypeName(lua_type(L, idx))}");
        return (int)Integer(L, idx, f.Name);
    }

    /// <summary>
    /// Decides whether a proto3 field may be left off the wire. Apart from bools, a value of an
    /// unsuitable type counts as non-zero, so it reaches WriteValue and raises the proper error
    /// there instead of vanishing silently.
    /// </summary>
    private bool IsZero(IntPtr L, int idx, PbField f)
    {
        var lt = lua_type(L, idx);
        switch (f.Type)
        {
            case FieldType.Bool: return lua_toboolean(L, idx) == 0;
            case FieldType.String:
            case FieldType.Bytes: return lt == TSTRING && lua_rawlen(L, idx) == 0;
            case FieldType.Float:
            // Negative zero compares equal to 0 but has its sign bit set, so it is written to keep
            // that sign.
            case FieldType.Double: return lt == TNUMBER && ToNumber(L, idx) == 0 && !double.IsNegative(ToNumber(L, idx));
            case FieldType.Enum:
                if (lt == TNUMBER) return IsInteger(L, idx) && lua_tointegerx(L, idx, null) == 0;
                // A name counts as zero if its number is 0, so the enum's zero value is omitted
                // whether given by name or by number.
                return lt == TSTRING && schema.Enum(f.TypeName!) is { } e && e.ByName.TryGetValue(ToStringValue(L, idx)!, out var v) && v == 0;
            default:
                if (lt == TNUMBER) return IsInteger(L, idx) && lua_tointegerx(L, idx, null) == 0;
                return lt == TSTRING && ParseInteger(ToStringValue(L, idx)!) == 0;
        }
    }

    /// <summary>
    /// In the Lua C API this is a macro, not an exported function, hence the definition here.
    /// Rotating by -1 brings the slot to the top and moves those above it down by one.
    /// </summary>
    private static void lua_remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        Pop(L, 1);
    }

    /// <summary>
    /// Also a macro in C. Overwrites the slot with the top value and pops it, leaving the slots
    /// between untouched.
    /// </summary>
    private static void lua_replace(IntPtr L, int idx)
    {
        lua_copy(L, -1, idx);
        Pop(L, 1);
    }

    public static string TypeName(int t) => Binding.LuaEnv.TypeName(t);
}
