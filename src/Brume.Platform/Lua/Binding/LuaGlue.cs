namespace Brume.Platform.Lua;

/// <summary>
/// The Lua half of the binding glue. Each text is a chunk that receives its upvalues as arguments and
/// returns a function (or a table). Host entries raise their own failures (see <see cref="LuaCallbacks"/>).
/// </summary>
internal static class LuaGlue
{
    /// <summary>The __index of class tables and namespaces: methods first, then getters, then the index fallback.</summary>
    public const string Index = """
        local methods, getters, fallback = ...
        return function(o, k)
          local m = methods[k]
          if m ~= nil then return m end
          local g = getters[k]
          if g ~= nil then return (g(o)) end
          if fallback ~= nil then return (fallback(o, k)) end
          return nil
        end
        """;

    /// <summary>The __newindex of class tables.</summary>
    public const string NewIndex = """
        local setters, error, name, tostring = ...
        return function(o, k, v)
          local s = setters[k]
          if s ~= nil then
            s(o, v)
            return
          end
          error("cannot set " .. name .. "." .. tostring(k), 0)
        end
        """;

    /// <summary>A searcher for <c>require</c>: asks the host for the module's bytes and loads them under the module name.</summary>
    public const string Searcher = """
        local find, error, load = ...
        return function(name)
          local bytes, chunkname = find(name)
          if bytes == nil then return "\n\tno module '" .. name .. "' from the host loader" end
          local chunk, message = load(bytes, chunkname or name)
          if chunk == nil then error(message, 0) end
          return chunk, name
        end
        """;

    /// <summary>The metatable of a failed host call's to-be-closed value: closing it raises the error text it holds.</summary>
    public const string Raiser = """
        local error = ...
        return { __close = function(failure) error(failure[1], 0) end, __name = "host failure" }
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
