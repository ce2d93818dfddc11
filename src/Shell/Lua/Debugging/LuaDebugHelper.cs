/*
 * Supplies the Lua chunk that LuaDebugger.Attach compiles and runs once per environment, keeping
 * the function table it returns in the registry. LuaDebugger.Helper then calls one of those
 * functions by name on the stopped thread and parses the string it returns. For an error stop,
 * skipc first picks the base level; stack then lists frames from that base, and a frame's
 * zero-based position in the list is what locals, upvalues and eval take to find it again. Tables
 * met on the way get numeric ids that children expands later, and StopHere calls reset when the
 * stop ends, so ids are good for one stop.
 */
namespace StoryShell.Lua.Debugging;

/// <summary>
/// The Lua half of the debugger: reads frames, locals, upvalues and tables with the debug library and answers
/// in JSON text, so the native side only forwards. Every function takes <c>base</c>, the level (as seen from
/// the function itself) of the innermost frame the user sees. Values shown by reference are kept in a handle
/// table until the game runs on.
/// </summary>
internal static class LuaDebugHelper
{
    /// <summary>
    /// Levels count from the H function itself (1), so getinfo and getlocal must be called directly
    /// in its body; a wrapper would shift them by one. With base 1, frame 2 is level 1 + 2 + 1 = 4.
    /// The skipc result goes through tostring because Helper parses string results and turns other
    /// types into null. Handle ids start at 1, 0 meaning nothing to expand, and must stay below
    /// ScopeBase, where scope references begin. In eval, locals are copied after upvalues and so
    /// shadow them; assigning to a copied name changes the copy, not the running frame, while other
    /// names reach the globals.
    /// </summary>
    public const string Source = """
        local getinfo, getlocal, getupvalue = debug.getinfo, debug.getlocal, debug.getupvalue
        local type, tostring, pcall, next, rawget, getmetatable, setmetatable, load = type, tostring, pcall, next, rawget, getmetatable, setmetatable, load
        local format, concat, sort, min = string.format, table.concat, table.sort, math.min
        local handles, count = {}, 0

        local function q(s)
          return '"' .. tostring(s):gsub('[%c"\\]', function(c) return format("\\u%04x", c:byte()) end) .. '"'
        end
        local function describe(v)
          local t = type(v)
          if t == "string" then return format("%q", v) end
          local ok, s = pcall(tostring, v)
          if not ok or type(s) ~= "string" then return "<" .. t .. ">" end
          return s
        end
        local function handle(v)
          if type(v) ~= "table" then return 0 end
          count = count + 1
          handles[count] = v
          return count
        end
        local function var(name, v)
          return '{"name":' .. q(name) .. ',"value":' .. q(describe(v)) .. ',"type":' .. q(type(v)) ..
            ',"variablesReference":' .. handle(v) .. '}'
        end

        local H = {}

        -- The first frame at or below base that is Lua code (the error function and native calls are skipped).
        function H.skipc(base)
          local level = base
          while true do
            local info = getinfo(level + 1, "S")
            if not info then return tostring(base) end
            if info.what ~= "C" then return tostring(level) end
            level = level + 1
          end
        end

        function H.stack(base)
          local out = {}
          local level = base + 1
          while true do
            local info = getinfo(level, "nSl")
            if not info then break end
            local name = info.name or (info.what == "main" and "(main chunk)") or "(anonymous)"
            out[#out + 1] = '{"name":' .. q(name) .. ',"source":' .. q(info.source or "") .. ',"line":' ..
              (info.currentline or 0) .. ',"what":' .. q(info.what or "") .. '}'
            level = level + 1
          end
          return "[" .. concat(out, ",") .. "]"
        end

        function H.locals(base, frame)
          local level = base + frame + 1
          local out = {}
          local i = 1
          while true do
            local name, v = getlocal(level, i)
            if not name then break end
            if name:sub(1, 1) ~= "(" then out[#out + 1] = var(name, v) end
            i = i + 1
          end
          i = -1
          while true do
            local name, v = getlocal(level, i)
            if not name then break end
            out[#out + 1] = var("...[" .. -i .. "]", v)
            i = i - 1
          end
          return "[" .. concat(out, ",") .. "]"
        end

        function H.upvalues(base, frame)
          local info = getinfo(base + frame + 1, "f")
          local out = {}
          if info and info.func then
            local i = 1
            while true do
              local name, v = getupvalue(info.func, i)
              if not name then break end
              out[#out + 1] = var(name ~= "" and name or ("?" .. i), v)
              i = i + 1
            end
          end
          return "[" .. concat(out, ",") .. "]"
        end

        local function order(a, b)
          local ta, tb = type(a), type(b)
          if ta ~= tb then return ta < tb end
          if ta == "number" or ta == "string" then return a < b end
          return describe(a) < describe(b)
        end

        function H.children(id)
          local t = handles[id]
          if type(t) ~= "table" then return "[]" end
          local keys = {}
          for k in next, t do keys[#keys + 1] = k end
          pcall(sort, keys, order)
          local out = {}
          for n = 1, min(#keys, 1000) do
            local k = keys[n]
            out[#out + 1] = var(type(k) == "string" and k or ("[" .. describe(k) .. "]"), rawget(t, k))
          end
          local mt = getmetatable(t)
          if mt ~= nil then out[#out + 1] = var("(metatable)", mt) end
          return "[" .. concat(out, ",") .. "]"
        end

        -- Evaluates an expression (or runs a statement) where the frame stands: its locals and upvalues first,
        -- then the globals.
        function H.eval(base, frame, expr)
          local level = base + frame + 1
          local scope = {}
          local info = getinfo(level, "f")
          if info and info.func then
            local i = 1
            while true do
              local name, v = getupvalue(info.func, i)
              if not name then break end
              scope[name] = v
              i = i + 1
            end
          end
          local i = 1
          while true do
            local name, v = getlocal(level, i)
            if not name then break end
            if name:sub(1, 1) ~= "(" then scope[name] = v end
            i = i + 1
          end
          local globals = scope._ENV or _G
          setmetatable(scope, { __index = globals, __newindex = globals })
          local fn, err = load("return " .. expr, "=eval", "t", scope)
          if not fn then fn, err = load(expr, "=eval", "t", scope) end
          if not fn then return '{"error":' .. q(err) .. '}' end
          local ok, v = pcall(fn)
          if not ok then return '{"error":' .. q(describe(v)) .. '}' end
          return '{"result":' .. q(describe(v)) .. ',"type":' .. q(type(v)) .. ',"variablesReference":' .. handle(v) .. '}'
        end

        function H.reset()
          handles, count = {}, 0
        end

        return H
        """;
}
