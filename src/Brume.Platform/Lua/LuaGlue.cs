using System.Text;

namespace Brume.Platform.Lua;

/// <summary>
/// The Lua half of the binding glue. Each text is a chunk that receives its upvalues as arguments and
/// returns a function. Host entries answer the failure sentinel and an error text when they fail; these
/// functions turn that answer into a Lua error, so errors are raised by Lua itself.
/// </summary>
internal static class LuaGlue
{
    /// <summary>Wraps a host entry that returns up to <paramref name="results"/> values.</summary>
    public static string Wrapper(int results)
    {
        var names = new StringBuilder();
        var n = Math.Max(results, 2);
        for (var i = 1; i <= n; i++) names.Append(i == 1 ? "r1" : ", r" + i);
        var returned = results == 0 ? "" : string.Join(", ", Enumerable.Range(1, results).Select(i => "r" + i));
        return "local cf, FAIL, error = ...\n"
            + "return function(...)\n"
            + "  local " + names + " = cf(...)\n"
            + "  if r1 == FAIL then error(r2, 0) end\n"
            + (results == 0 ? "" : "  return " + returned + "\n")
            + "end\n";
    }

    /// <summary>The __index of instances and class tables: methods first, then getters, then the index fallback.</summary>
    public const string Index = """
        local methods, getters, fallback, FAIL, error = ...
        return function(o, k)
          local m = methods[k]
          if m ~= nil then return m end
          local g = getters[k]
          if g ~= nil then
            local v, e = g(o)
            if v == FAIL then error(e, 0) end
            return v
          end
          if fallback ~= nil then
            local v, e = fallback(o, k)
            if v == FAIL then error(e, 0) end
            return v
          end
          return nil
        end
        """;

    /// <summary>The __newindex of instances and class tables.</summary>
    public const string NewIndex = """
        local setters, fallback, FAIL, error, name, tostring = ...
        return function(o, k, v)
          local s = setters[k]
          if s ~= nil then
            local r, e = s(o, v)
            if r == FAIL then error(e, 0) end
            return
          end
          if fallback ~= nil then
            local r, e = fallback(o, k, v)
            if r == FAIL then error(e, 0) end
            return
          end
          error("cannot set " .. name .. "." .. tostring(k), 0)
        end
        """;

    /// <summary>A searcher for <c>require</c>: asks the host for the module's bytes and loads them under the module name.</summary>
    public const string Searcher = """
        local find, FAIL, error, load = ...
        return function(name)
          local bytes, e = find(name)
          if bytes == FAIL then error(e, 0) end
          if bytes == nil then return "\n\tno module '" .. name .. "' from the host loader" end
          local chunk, message = load(bytes, name)
          if chunk == nil then error(message, 0) end
          return chunk, name
        end
        """;

    /// <summary>The message handler of host calls: keeps the traceback aside and leaves the error value as it is.</summary>
    public const string MessageHandler = """
        local traceback, store = ...
        return function(e)
          store[1] = traceback(nil, 2)
          return e
        end
        """;

    /// <summary>Reads and writes through metatables, run protected so an erroring __index cannot jump over host frames.</summary>
    public const string Get = "return function(t, k) return t[k] end";

    public const string Set = "return function(t, k, v) t[k] = v end";
}
