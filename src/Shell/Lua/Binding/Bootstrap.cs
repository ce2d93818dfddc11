/*
 * Holds a Lua chunk that takes the two status markers, the raises flag and the params length key,
 * and returns a table of helpers for the managed side. Member access runs through the metatables
 * from make_instance and make_static: __index calls the raw host function, which answers with ERR
 * and a message, with METHOD, a function and its arity, or with a plain value. Methods are wrapped
 * and remembered, in the cache table for instances and in the static table itself for types, so
 * the next lookup skips the host. Plain values are fetched anew because they can change.
 */
namespace StoryShell.Lua.Binding;

/// <summary>
/// The Lua half of the binding: raises the errors that host functions report by status (so no Lua error
/// ever unwinds through managed frames), builds per-type metatables, and captures tracebacks. Method
/// closures that raise their own errors (the C closure, when loaded) are used as they are.
/// </summary>
internal static class Bootstrap
{
    /// <summary>
    /// Arities 0 to 6 get a fixed wrapper that passes exactly n arguments and one result; other
    /// arities, including negative ones, use the vararg wrapper. Error level 2 in __index and
    /// __newindex blames the script line that did the access. The traceback is taken in the
    /// handler, before the stack unwinds, and take_tb clears it on reading. Iteration starts at -1
    /// because list_iter adds one first. Without a stored length, params holding indices 0 and 1
    /// have rawlen 1, hence length 2. The searcher goes in at position 2, after package.preload and
    /// ahead of the file searchers.
    /// </summary>
    public const string Source = """
        local ERR, METHOD, raises, PLEN = ...
        local error, rawget, rawset, type, getmetatable, select = error, rawget, rawset, type, getmetatable, select
        local traceback = debug.traceback

        local function check(...)
          local a = ...
          if a == ERR then error((select(2, ...)), 2) end
          return ...
        end
        local function wrap(raw)
          return function(...) return check(raw(...)) end
        end

        -- Fixed-arity wrappers for single-result calls: far cheaper than the vararg form above.
        local fixed = {}
        for n = 0, 6 do
          local names = {}
          for i = 1, n do names[i] = "a" .. i end
          local p = table.concat(names, ", ")
          fixed[n] = load("local raw, ERR, error = ... return function(" .. p .. ") local r, e = raw(" .. p ..
            ") if r == ERR then error(e, 2) end return r end", "=binding")
        end
        local function wrap_method(raw, n)
          if raises then return raw end
          if n and n >= 0 and n <= 6 then return fixed[n](raw, ERR, error) end
          return wrap(raw)
        end

        local last_tb
        local registry = debug.getregistry()
        local function handler(e)
          last_tb = traceback(nil, 2)
          -- A debugger that breaks on errors sees them here, with the failing frames still on the stack.
          local on_error = registry["storyshell.on_error"]
          if on_error then on_error(e) end
          return e
        end
        local function take_tb()
          local t = last_tb
          last_tb = nil
          return t
        end

        -- Native arrays and lists are indexed from 0; ipairs visits every element with that same index.
        local raw_ipairs = ipairs
        local function list_iter(a, i)
          i = i + 1
          if i < #a then return i, a[i] end
        end
        -- Handler parameters arrive as a table indexed from 0 that reads like the native array it stands for:
        -- #params, params.Length, ipairs and pairs from index 0. A table with nil elements keeps its length
        -- (trailing nils count); otherwise the length is where the elements end.
        local rawlen = rawlen
        local params_mt = { __nlist = true, __name = "params" }
        local function params_len(t)
          local n = rawget(t, PLEN)
          if n then return n end
          if rawget(t, 0) == nil then return 0 end
          return rawlen(t) + 1
        end
        params_mt.__len = params_len
        params_mt.__index = function(t, k) if k == "Length" then return params_len(t) end end
        params_mt.__pairs = function(t) return list_iter, t, -1 end

        ipairs = function(t)
          local tt = type(t)
          if tt == "userdata" then
            local mt = getmetatable(t)
            if type(mt) == "table" and rawget(mt, "__nlist") then return list_iter, t, -1 end
          elseif tt == "table" and getmetatable(t) == params_mt then
            return list_iter, t, -1
          end
          return raw_ipairs(t)
        end

        local function make_instance(mt, cache, index_raw, newindex_raw, call_raw)
          mt.__index = function(self, k)
            local m = cache[k]
            if m ~= nil then return m end
            local a, b, n = index_raw(self, k)
            if a == ERR then error(b, 2) end
            if a == METHOD then
              m = wrap_method(b, n)
              cache[k] = m
              return m
            end
            return a
          end
          mt.__newindex = function(self, k, v)
            local a, b = newindex_raw(self, k, v)
            if a == ERR then error(b, 2) end
          end
          if call_raw then
            mt.__call = function(...) return check(call_raw(...)) end
          end
          if rawget(mt, "__nlist") then
            mt.__pairs = function(t) return list_iter, t, -1 end
          end
          return mt
        end

        local function make_static(t, mt, index_raw, newindex_raw, ctor_raw)
          mt.__index = function(_, k)
            local a, b, n = index_raw(k)
            if a == ERR then error(b, 2) end
            if a == METHOD then
              local m = wrap_method(b, n)
              rawset(t, k, m)
              return m
            end
            return a
          end
          mt.__newindex = function(_, k, v)
            local a, b = newindex_raw(k, v)
            if a == ERR then error(b, 2) end
          end
          mt.__call = function(_, ...) return check(ctor_raw(...)) end
          return setmetatable(t, mt)
        end

        local function get(t, k) return t[k] end
        local function set(t, k, v) t[k] = v end

        local function add_searcher(raw)
          local searchers = package.searchers
          table.insert(searchers, 2, function(name)
            local code, chunkname = check(raw(name))
            if code == nil then return "\n\tno script '" .. name .. "' in the shell loader" end
            local fn, err = load(code, "@" .. chunkname, "bt")
            if not fn then
              error("error loading module '" .. name .. "' from the shell loader:\n\t" .. err, 2)
            end
            return fn, chunkname
          end)
        end

        return {
          wrap = wrap, handler = handler, take_tb = take_tb, make_instance = make_instance,
          make_static = make_static, get = get, set = set, add_searcher = add_searcher, list_iter = list_iter,
          params_mt = params_mt,
        }
        """;
}
