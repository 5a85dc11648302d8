namespace Brume.Platform.Lua;

/// <summary>The debugger's Lua glue: each chunk gets its parts as arguments and returns the function it builds.</summary>
internal static class DebugGlue
{
    /// <summary>print as Lua has it, then the same line to the client.</summary>
    public const string Print = """
        local print, tostring, select, concat, send = ...
        return function(...)
          print(...)
          local n = select('#', ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          send(concat(parts, "\t"))
        end
        """;

    /// <summary>The host calls' message handler as it was, then the debugger's look at the error where it was raised.</summary>
    public const string MessageHandler = """
        local handler, notify = ...
        return function(e)
          local r = handler(e)
          notify(e)
          return r
        end
        """;

    /// <summary>
    /// Runs an expression (or, failing that, a statement) as if written in a frame: its locals and upvalues are
    /// read and written through a proxy environment, every other name goes to the frame's environment.
    /// </summary>
    public const string Evaluator = """
        local load, setmetatable = ...
        return function(code, locals, localset, upvalues, upset, env, changed)
          local proxy = setmetatable({}, {
            __index = function(_, k)
              if localset[k] then return locals[k] end
              if upset[k] then return upvalues[k] end
              return env[k]
            end,
            __newindex = function(_, k, v)
              if localset[k] then locals[k] = v; changed[k] = true
              elseif upset[k] then upvalues[k] = v; changed[k] = true
              else env[k] = v end
            end,
          })
          local f, e = load("return " .. code, "=(evaluate)", "t", proxy)
          if not f then
            f, e = load(code, "=(evaluate)", "t", proxy)
            if not f then error(e, 0) end
          end
          return f()
        end
        """;
}
