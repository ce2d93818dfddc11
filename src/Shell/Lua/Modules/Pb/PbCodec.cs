using System.Globalization;
using Google.Protobuf;
using static StoryShell.Lua.Binding.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace StoryShell.Lua.Modules.Pb;

internal enum Int64Mode { Number, String, HexString }

internal enum DefaultsMode { Auto, None, Use, Metatable }

/// <summary>The options of pb.option(), per environment.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName = true;
    public Int64Mode Int64 = Int64Mode.Number;
    public DefaultsMode Defaults = DefaultsMode.Auto;
    public bool EncodeDefaults;
    public bool DecodeDefaultArray;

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
            default: return false;
        }
        return true;
    }
}

/// <summary>Protocol-buffers wire format ↔ Lua tables, driven by a loaded schema. Works on the raw Lua stack.</summary>
internal sealed unsafe class PbCodec(PbSchema schema, PbOptions options)
{
    private const int MaxDepth = 100;

    // ---- decode ------------------------------------------------------------------------------------------

    /// <summary>Pushes the decoded message as a table.</summary>
    public void Decode(IntPtr L, PbMessage msg, byte[] data, int depth = 0)
    {
        if (depth > MaxDepth) throw new InvalidDataException("message nesting too deep");
        if (lua_checkstack(L, 8) == 0) throw new InvalidDataException("message nesting too deep");
        lua_createtable(L, 0, msg.Fields.Count);
        var t = lua_gettop(L);
        ApplyDefaults(L, t, msg);
        var input = new CodedInputStream(data);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            if (!msg.ByNumber.TryGetValue(number, out var f) || f.Type == FieldType.Group)
            {
                input.SkipLastField();
                continue;
            }
            if (f.IsRepeated)
            {
                PushSubTable(L, t, f.Name);
                if (f.IsMessage && schema.Message(f.TypeName!) is { IsMapEntry: true } entry)
                {
                    Expect(f, wire, WireFormat.WireType.LengthDelimited);
                    DecodeMapEntry(L, entry, input.ReadBytes().ToByteArray(), depth);
                }
                else if (wire == WireFormat.WireType.LengthDelimited && f.IsPackable)
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    var n = (long)lua_rawlen(L, -1);
                    while (!packed.IsAtEnd)
                    {
                        PushScalar(L, packed, f);
                        lua_rawseti(L, -2, ++n);
                    }
                }
                else
                {
                    Expect(f, wire, WireTypeOf(f));
                    var n = (long)lua_rawlen(L, -1);
                    PushValue(L, input, f, depth);
                    lua_rawseti(L, -2, n + 1);
                }
                Pop(L, 1);
            }
            else
            {
                Expect(f, wire, WireTypeOf(f));
                PushString(L, f.Name);
                PushValue(L, input, f, depth);
                lua_rawset(L, t);
            }
        }
    }

    private void DecodeMapEntry(IntPtr L, PbMessage entry, byte[] data, int depth)
    {
        var keyField = entry.ByNumber.GetValueOrDefault(1) ?? throw new InvalidDataException("map entry without a key field");
        var valueField = entry.ByNumber.GetValueOrDefault(2) ?? throw new InvalidDataException("map entry without a value field");
        var map = lua_gettop(L);
        PushDefault(L, keyField);
        PushDefault(L, valueField);
        if (valueField.IsMessage)
        {
            Pop(L, 1);
            lua_createtable(L, 0, 0);
        }
        var input = new CodedInputStream(data);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var number = WireFormat.GetTagFieldNumber(tag);
            var f = number == 1 ? keyField : number == 2 ? valueField : null;
            if (f == null)
            {
                input.SkipLastField();
                continue;
            }
            Expect(f, WireFormat.GetTagWireType(tag), WireTypeOf(f));
            PushValue(L, input, f, depth);
            lua_copy(L, -1, map + number); // replaces the key (1) or value (2) slot
            Pop(L, 1);
        }
        lua_rawset(L, map);
    }

    private void PushValue(IntPtr L, CodedInputStream input, PbField f, int depth)
    {
        if (f.IsMessage)
        {
            var sub = schema.Message(f.TypeName!) ?? throw new InvalidDataException($"type '{f.TypeName}' does not exist");
            Decode(L, sub, input.ReadBytes().ToByteArray(), depth + 1);
            return;
        }
        PushScalar(L, input, f);
    }

    private void PushScalar(IntPtr L, CodedInputStream input, PbField f)
    {
        switch (f.Type)
        {
            case FieldType.Int32: lua_pushinteger(L, input.ReadInt32()); break;
            case FieldType.Sint32: lua_pushinteger(L, input.ReadSInt32()); break;
            case FieldType.Sfixed32: lua_pushinteger(L, input.ReadSFixed32()); break;
            case FieldType.Uint32: lua_pushinteger(L, input.ReadUInt32()); break;
            case FieldType.Fixed32: lua_pushinteger(L, input.ReadFixed32()); break;
            case FieldType.Int64: PushInt64(L, input.ReadInt64()); break;
            case FieldType.Sint64: PushInt64(L, input.ReadSInt64()); break;
            case FieldType.Sfixed64: PushInt64(L, input.ReadSFixed64()); break;
            case FieldType.Uint64: PushInt64(L, unchecked((long)input.ReadUInt64())); break;
            case FieldType.Fixed64: PushInt64(L, unchecked((long)input.ReadFixed64())); break;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes: PushBytes(L, input.ReadBytes().Span); break;
            case FieldType.Enum: PushEnum(L, f, input.ReadEnum()); break;
            default: throw new InvalidDataException($"field '{f.Name}' has an unsupported type {f.Type}");
        }
    }

    private void PushInt64(IntPtr L, long v)
    {
        switch (options.Int64)
        {
            case Int64Mode.String: PushString(L, "#" + v.ToString(CultureInfo.InvariantCulture)); break;
            case Int64Mode.HexString: PushString(L, "#0x" + v.ToString("x", CultureInfo.InvariantCulture)); break;
            default: lua_pushinteger(L, v); break;
        }
    }

    private void PushEnum(IntPtr L, PbField f, int value)
    {
        if (options.EnumAsName && schema.Enum(f.TypeName!) is { } e && e.ByNumber.TryGetValue(value, out var name)) PushString(L, name);
        else lua_pushinteger(L, value);
    }

    private static void Expect(PbField f, WireFormat.WireType got, WireFormat.WireType expected)
    {
        if (got != expected) throw new InvalidDataException($"type mismatch for field '{f.Name}': wire type {got}, expected {expected}");
    }

    private static WireFormat.WireType WireTypeOf(PbField f) => f.Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    private static void PushSubTable(IntPtr L, int t, string name)
    {
        PushString(L, name);
        if (lua_rawget(L, t) == TTABLE) return;
        Pop(L, 1);
        lua_createtable(L, 0, 0);
        PushString(L, name);
        lua_pushvalue(L, -2);
        lua_rawset(L, t);
    }

    // ---- defaults ----------------------------------------------------------------------------------------

    private bool FillsDefaults(PbMessage msg) => options.Defaults switch
    {
        DefaultsMode.Use => true,
        DefaultsMode.Auto => msg.Proto3,
        _ => false,
    };

    private void ApplyDefaults(IntPtr L, int t, PbMessage msg)
    {
        if (options.Defaults == DefaultsMode.Metatable)
        {
            lua_createtable(L, 0, 1);
            PushString(L, "__index");
            PushDefaults(L, msg);
            lua_rawset(L, -3);
            lua_setmetatable(L, t);
            return;
        }
        if (!FillsDefaults(msg)) return;
        foreach (var f in msg.Fields)
        {
            if (f.IsRepeated)
            {
                if (!options.DecodeDefaultArray) continue;
                PushString(L, f.Name);
                lua_createtable(L, 0, 0);
                lua_rawset(L, t);
                continue;
            }
            if (!HasScalarDefault(f)) continue;
            PushString(L, f.Name);
            PushDefault(L, f);
            lua_rawset(L, t);
        }
    }

    private static bool HasScalarDefault(PbField f) => !f.IsMessage && !f.IsRepeated && f.OneofIndex == null && !f.Proto3Optional;

    /// <summary>Pushes a table with the default value of every scalar field (pb.defaults).</summary>
    public void PushDefaults(IntPtr L, PbMessage msg)
    {
        lua_createtable(L, 0, msg.Fields.Count);
        foreach (var f in msg.Fields)
        {
            if (!HasScalarDefault(f)) continue;
            PushString(L, f.Name);
            PushDefault(L, f);
            lua_rawset(L, -3);
        }
    }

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
                var e = schema.Enum(f.TypeName!);
                if (text != null && e != null && e.ByName.TryGetValue(text, out var v)) PushEnum(L, f, v);
                else if (e is { Values.Count: > 0 }) PushEnum(L, f, e.Values[0].number);
                else lua_pushinteger(L, 0);
                break;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 or FieldType.Uint64 or FieldType.Fixed64:
                PushInt64(L, text == null ? 0
                    : long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) ? l
                    : unchecked((long)ulong.Parse(text, CultureInfo.InvariantCulture)));
                break;
            case FieldType.Message:
            case FieldType.Group:
                lua_pushnil(L);
                break;
            default:
                lua_pushinteger(L, text == null ? 0 : long.Parse(text, CultureInfo.InvariantCulture));
                break;
        }
    }

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, CultureInfo.InvariantCulture),
    };

    // ---- encode ------------------------------------------------------------------------------------------

    /// <summary>The wire bytes of the table at index t.</summary>
    public byte[] Encode(IntPtr L, int t, PbMessage msg, int depth = 0)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("table nesting too deep (a table that contains itself?)");
        if (lua_checkstack(L, 8) == 0) throw new InvalidOperationException("table nesting too deep");
        t = lua_absindex(L, t);
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms);
        foreach (var f in msg.Fields)
        {
            PushString(L, f.Name);
            var lt = lua_rawget(L, t);
            if (lt == TNIL)
            {
                Pop(L, 1);
                continue;
            }
            var v = lua_gettop(L);
            if (f.IsRepeated)
            {
                if (lt != TTABLE) throw new InvalidOperationException($"table expected at field '{f.Name}', got {TypeName(lt)}");
                if (f.IsMessage && schema.Message(f.TypeName!) is { IsMapEntry: true } entry) EncodeMap(L, v, f, entry, output, depth);
                else EncodeList(L, v, f, output, depth);
            }
            else if (msg.Proto3 && !options.EncodeDefaults && f.OneofIndex == null && !f.Proto3Optional && !f.IsMessage && IsZero(L, v, f))
            {
                // proto3 leaves fields at their default off the wire
            }
            else
            {
                output.WriteTag(f.Number, WireTypeOf(f));
                WriteValue(L, v, f, output, depth);
            }
            lua_settop(L, v - 1);
        }
        output.Flush();
        return ms.ToArray();
    }

    private void EncodeList(IntPtr L, int list, PbField f, CodedOutputStream output, int depth)
    {
        var n = (long)lua_rawlen(L, list);
        if (f.Packed)
        {
            if (n == 0) return;
            using var inner = new MemoryStream();
            var packed = new CodedOutputStream(inner);
            for (var i = 1L; i <= n; i++)
            {
                lua_rawgeti(L, list, i);
                WriteValue(L, lua_gettop(L), f, packed, depth);
                Pop(L, 1);
            }
            packed.Flush();
            output.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(inner.ToArray()));
            return;
        }
        for (var i = 1L; i <= n; i++)
        {
            lua_rawgeti(L, list, i);
            output.WriteTag(f.Number, WireTypeOf(f));
            WriteValue(L, lua_gettop(L), f, output, depth);
            Pop(L, 1);
        }
    }

    private void EncodeMap(IntPtr L, int map, PbField f, PbMessage entry, CodedOutputStream output, int depth)
    {
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            var top = lua_gettop(L);
            using var ms = new MemoryStream();
            var e = new CodedOutputStream(ms);
            lua_pushvalue(L, top - 1); // work on a copy of the key: conversions must not disturb lua_next
            e.WriteTag(1, WireTypeOf(keyField));
            WriteValue(L, top + 1, keyField, e, depth);
            e.WriteTag(2, WireTypeOf(valueField));
            WriteValue(L, top, valueField, e, depth);
            e.Flush();
            lua_settop(L, top - 1);
            output.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(UnsafeByteOperations.UnsafeWrap(ms.ToArray()));
        }
    }

    private void WriteValue(IntPtr L, int idx, PbField f, CodedOutputStream o, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Int32: o.WriteInt32((int)Integer(L, idx, f)); break;
            case FieldType.Sint32: o.WriteSInt32((int)Integer(L, idx, f)); break;
            case FieldType.Sfixed32: o.WriteSFixed32((int)Integer(L, idx, f)); break;
            case FieldType.Uint32: o.WriteUInt32(unchecked((uint)Integer(L, idx, f))); break;
            case FieldType.Fixed32: o.WriteFixed32(unchecked((uint)Integer(L, idx, f))); break;
            case FieldType.Int64: o.WriteInt64(Integer(L, idx, f)); break;
            case FieldType.Sint64: o.WriteSInt64(Integer(L, idx, f)); break;
            case FieldType.Sfixed64: o.WriteSFixed64(Integer(L, idx, f)); break;
            case FieldType.Uint64: o.WriteUInt64(unchecked((ulong)Integer(L, idx, f))); break;
            case FieldType.Fixed64: o.WriteFixed64(unchecked((ulong)Integer(L, idx, f))); break;
            case FieldType.Float: o.WriteFloat((float)Number(L, idx, f)); break;
            case FieldType.Double: o.WriteDouble(Number(L, idx, f)); break;
            case FieldType.Bool: o.WriteBool(lua_toboolean(L, idx) != 0); break;
            case FieldType.String:
            case FieldType.Bytes:
                if (lua_type(L, idx) != TSTRING) throw new InvalidOperationException($"string expected at field '{f.Name}', got {TypeName(lua_type(L, idx))}");
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(ToBytes(L, idx)!));
                break;
            case FieldType.Enum: o.WriteEnum(EnumValue(L, idx, f)); break;
            case FieldType.Message:
                if (lua_type(L, idx) != TTABLE) throw new InvalidOperationException($"table expected at field '{f.Name}', got {TypeName(lua_type(L, idx))}");
                var sub = schema.Message(f.TypeName!) ?? throw new InvalidOperationException($"type '{f.TypeName}' does not exist");
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(Encode(L, idx, sub, depth + 1)));
                break;
            default: throw new InvalidOperationException($"field '{f.Name}' has an unsupported type {f.Type}");
        }
    }

    private static long Integer(IntPtr L, int idx, PbField f)
    {
        switch (lua_type(L, idx))
        {
            case TNUMBER:
                int ok;
                var v = lua_tointegerx(L, idx, &ok);
                if (ok != 0) return v;
                throw new InvalidOperationException($"number has no integer representation at field '{f.Name}'");
            case TSTRING:
                var s = ToStringValue(L, idx)!.TrimStart('#');
                var negative = s.StartsWith('-');
                var digits = negative ? s[1..] : s;
                var parsed = digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                    ? ulong.TryParse(digits[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var h) ? (ulong?)h : null
                    : ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var d) ? d : null;
                if (parsed is { } u) return negative ? -unchecked((long)u) : unchecked((long)u);
                throw new InvalidOperationException($"integer format error at field '{f.Name}': '{s}'");
            default:
                throw new InvalidOperationException($"integer expected at field '{f.Name}', got {TypeName(lua_type(L, idx))}");
        }
    }

    private static double Number(IntPtr L, int idx, PbField f)
    {
        if (lua_type(L, idx) == TNUMBER) return ToNumber(L, idx);
        if (lua_type(L, idx) == TSTRING && double.TryParse(ToStringValue(L, idx), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw new InvalidOperationException($"number expected at field '{f.Name}', got {TypeName(lua_type(L, idx))}");
    }

    private int EnumValue(IntPtr L, int idx, PbField f)
    {
        if (lua_type(L, idx) == TSTRING)
        {
            var name = ToStringValue(L, idx)!;
            if (schema.Enum(f.TypeName!) is { } e && e.ByName.TryGetValue(name, out var v)) return v;
            throw new InvalidOperationException($"can not encode unknown enum '{name}' at field '{f.Name}'");
        }
        return (int)Integer(L, idx, f);
    }

    private bool IsZero(IntPtr L, int idx, PbField f)
    {
        var lt = lua_type(L, idx);
        switch (f.Type)
        {
            case FieldType.Bool: return lua_toboolean(L, idx) == 0;
            case FieldType.String:
            case FieldType.Bytes: return lt == TSTRING && lua_rawlen(L, idx) == 0;
            case FieldType.Float:
            case FieldType.Double: return lt == TNUMBER && ToNumber(L, idx) == 0 && !double.IsNegative(ToNumber(L, idx));
            case FieldType.Enum:
                if (lt == TNUMBER) return IsInteger(L, idx) && lua_tointegerx(L, idx, null) == 0;
                return lt == TSTRING && schema.Enum(f.TypeName!) is { } e && e.ByName.TryGetValue(ToStringValue(L, idx)!, out var v) && v == 0;
            default:
                if (lt == TNUMBER) return IsInteger(L, idx) && lua_tointegerx(L, idx, null) == 0;
                return false;
        }
    }

    private static string TypeName(int t) => Binding.LuaEnv.TypeName(t);
}
