/*
 * Decides, on every Lua hook event, whether the game should halt, and keeps it halted until the
 * client resumes it. Attach ties the debugger to one Lua state, and Arm picks the hook events that
 * state reports. OnHook passes events to Hook, which calls Stop for a pause, a finished step or a
 * breakpoint that Fires; OnError and PauseBetweenFrames reach Stop without the hook. Stop blocks
 * in a loop over the request queue, where ServeOnMainThread answers and Resume records the next
 * step and ends the loop. Whatever changes the breakpoints, the step or the pause flag must be
 * followed by Arm, or the hook keeps its old mask.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using static Brume.Platform.Lua.LuaDebugNative;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

// The main thread's side: the environment, the hook, the stops and the requests served while stopped.
public sealed unsafe partial class LuaDebugger
{
    /// <summary>
    /// Queued by ForgetClientRequests with a null channel, so it must be handled before any code
    /// that uses the channel.
    /// </summary>
    private const string ResumeCommand = "(resume)";
    private static readonly TimeSpan StoppedFrame = TimeSpan.FromMilliseconds(16);

    // Written by the socket thread as whole new objects; read by the hook.
    private volatile Dictionary<string, Dictionary<int, DebugBreakpoint>> _files = new(PathComparer);
    private volatile bool[] _lineMask = [];
    /// <summary>
    /// Raised after _files and _lineMask are replaced, so a hook that sees the new number also sees
    /// the new files.
    /// </summary>
    private volatile int _breakpointVersion;
    private volatile bool _stopOnErrors;
    private volatile bool _pauseRequested;
    private volatile bool _stopped;
    /// <summary>
    /// Counts runs of PauseBetweenFrames. RequestPause compares it across half a second: an
    /// unchanged count with the pause still pending means the main thread is busy in Lua, and the
    /// hook is armed from outside.
    /// </summary>
    private int _mainTurns;

    // Main thread only.
    private LuaEnv? _env;
    private IntPtr _state;
    private int _evaluatorRef;
    /// <summary>
    /// Keys are addresses inside the current Lua state, so they mean nothing after Detach. A null
    /// value records that the source has no breakpoints.
    /// </summary>
    private readonly Dictionary<nint, Dictionary<int, DebugBreakpoint>?> _sourceFiles = new();
    private readonly Dictionary<string, string?> _chunkPaths = new(StringComparer.Ordinal);
    private int _cachedVersion = -1;
    private StepKind _step;
    private IntPtr _stepState;
    /// <summary>
    /// Number of stack levels, counted from the frame where the stop was reported, at the moment
    /// the step began.
    /// </summary>
    private int _stepDepth;
    private bool _resume;
    private IntPtr _stopState;
    /// <summary>
    /// Stack level of the frame the stop is reported at: 0 for hook stops, higher after an error,
    /// where the handler's own frames lie on top.
    /// </summary>
    private int _stopBase;
    private string? _errorMessage;
    private string? _errorTraceback;

    private enum StepKind
    {
        None,
        In,
        Over,
        Out,
    }

    // ---- attaching -----------------------------------------------------------------------------------------

    /// <summary>Attaches to an environment: wraps its print (for output events) and its host calls' message handler (for stops on errors).</summary>
    public void Attach(LuaEnv env)
    {
        Detach();
        _env = env;
        _state = env.State;
        var l = _state;
        var t = env.Translator;
        var b = lua_gettop(l);
        try
        {
            // print(...) still prints, and tells the client.
            lua_rawgeti(l, RegistryIndex, LuaStack.LoadGlue(l, DebugGlue.Print, "debugger print"));
            LuaStack.PushGlobal(l, "print");
            LuaStack.PushGlobal(l, "tostring");
            LuaStack.PushGlobal(l, "select");
            LuaStack.PushGlobal(l, "table");
            // Leaves only concat on the stack: it is pushed above the table, the rotate swaps the
            // two, and the pop drops the table. The call below then has its five arguments in
            // order: print, tostring, select, concat and the callback.
            LuaStack.RawGetField(l, -1, "concat");
            lua_rotate(l, -2, 1);
            Pop(l, 1);
            t.PushCallable(l, new FuncCallable(t, s =>
            {
                if (_client != null) SendOutput("stdout", (LuaMarshal.ToText(s, 1) ?? "") + "\n");
                return 0;
            }));
            LuaStack.CallOrThrow(l, 5);
            lua_rawgeti(l, RegistryIndex, RidxGlobals);
            lua_rotate(l, -2, 1);
            LuaStack.RawSetField(l, -2, "print");
            lua_settop(l, b);

            // Every host call reads its message handler from the registry slot at call time: wrap it there.
            lua_rawgeti(l, RegistryIndex, LuaStack.LoadGlue(l, DebugGlue.MessageHandler, "debugger message handler"));
            lua_rawgeti(l, RegistryIndex, t.MessageHandlerRef);
            t.PushCallable(l, new FuncCallable(t, OnError));
            LuaStack.CallOrThrow(l, 2);
            lua_rawseti(l, RegistryIndex, t.MessageHandlerRef);

            lua_rawgeti(l, RegistryIndex, LuaStack.LoadGlue(l, DebugGlue.Evaluator, "debugger evaluator"));
            LuaStack.PushGlobal(l, "load");
            LuaStack.PushGlobal(l, "setmetatable");
            LuaStack.CallOrThrow(l, 2);
            // luaL_ref pops the evaluator and keeps it in the registry, so it outlives the stack
            // reset below.
            _evaluatorRef = luaL_ref(l, RegistryIndex);
        }
        finally
        {
            lua_settop(l, b);
        }
        // Breakpoints may have been set before this environment existed; their mask is applied to
        // the new state here.
        Arm();
    }

    private void Detach()
    {
        // A disposed environment's state must not be touched, so the hook is removed only while
        // the environment is alive.
        if (_state != IntPtr.Zero && _env is { IsDisposed: false }) lua_sethook(_state, null, 0, 0);
        _env = null;
        _state = IntPtr.Zero;
        _sourceFiles.Clear();
        _chunkPaths.Clear();
    }

    /// <summary>Sets the hook's mask to what the breakpoints, the step and a pause need now (main thread).</summary>
    private void Arm()
    {
        if (_state == IntPtr.Zero || _env!.IsDisposed) return;
        var mask = _lineMask.Length > 0 || _pauseRequested || _step != StepKind.None ? MaskLine : 0;
        // Return events let a step leave a function that no Lua code called. Stepping out at depth
        // 1 would otherwise wait for a depth below 1, which no line event can have.
        if (_step != StepKind.None) mask |= MaskReturn;
        lua_sethook(_state, mask == 0 ? null : &OnHook, mask, 0);
    }

    /// <summary>Whether the line hook is armed now (benchmarks check what they measure).</summary>
    internal bool HookArmed => _state != IntPtr.Zero && lua_gethookmask(_state) != 0;

    /// <summary>How often the hook was called (benchmarks check that the measured frame runs Lua lines).</summary>
    internal long HookCalls { get; private set; }

    /// <summary>
    /// Asks for line events only, enough for Hook to notice _pauseRequested on the next line. When
    /// that stop ends, Arm sets the regular mask again. The state is copied first so the test and
    /// the call use the same pointer.
    /// </summary>
    private void ArmFromAnyThread()
    {
        var l = _state;
        if (l != IntPtr.Zero) lua_sethook(l, &OnHook, MaskLine, 0);
    }

    // ---- the hook ------------------------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnHook(IntPtr l, LuaDebugRecord* ar)
    {
        var debugger = _active;
        // Lua code run on the client's behalf during a stop must not start a second stop inside
        // the first.
        if (debugger == null || debugger._stopped) return;
        debugger.HookCalls++;
        try
        {
            debugger.Hook(l, ar);
        }
        catch (Exception e)
        {
            // Nothing may cross back into Lua from here.
            Logging.EngineLog.Error("debugger: " + e.Message);
        }
    }

    private void Hook(IntPtr l, LuaDebugRecord* ar)
    {
        // The returning function is still on the stack during this event, so its depth equals
        // _stepDepth and not one less.
        if (ar->Event == HookReturn)
        {
            // The stepped function returns: the next line anywhere is where the step ends.
            if (_step is StepKind.Over or StepKind.Out && l == _stepState && Depth(l) == _stepDepth) _step = StepKind.In;
            return;
        }
        if (ar->Event != HookLine) return;
        if (_pauseRequested)
        {
            // Cleared before stopping; left set, it would make the next line after the resume stop
            // again.
            _pauseRequested = false;
            Stop(l, 0, "pause");
            return;
        }
        if (_step != StepKind.None && StepEnds(l))
        {
            _step = StepKind.None;
            Stop(l, 0, "step");
            return;
        }
        var line = ar->CurrentLine;
        var mask = _lineMask;
        // The unsigned comparison rejects negative line numbers together with those past the end
        // of the mask.
        if ((uint)line >= (uint)mask.Length || !mask[line]) return;
        // Fills in the source only now, because the line event itself supplies just the line
        // number. The mask is shared by all files, so the file still has to be checked.
        GetInfo(l, "S\0"u8, ar);
        var file = BreakpointsOf((nint)ar->Source);
        if (file == null || !file.TryGetValue(line, out var breakpoint)) return;
        if (!Fires(l, breakpoint)) return;
        Stop(l, 0, "breakpoint", hitBreakpoint: breakpoint.Id);
    }

    /// <summary>
    /// With a step begun at depth 3, a line in a called function at depth 4 ends neither Over nor
    /// Out, a line at depth 3 ends Over, and a line at depth 2 ends both. Lines in another
    /// coroutine end only In.
    /// </summary>
    private bool StepEnds(IntPtr l) => _step switch
    {
        StepKind.In => true,
        StepKind.Over => l == _stepState && Depth(l) <= _stepDepth,
        StepKind.Out => l == _stepState && Depth(l) < _stepDepth,
        _ => false,
    };

    /// <summary>
    /// Probes levels from 0 upward until lua_getstack reports none, so C functions count as well.
    /// </summary>
    private static int Depth(IntPtr l)
    {
        LuaDebugRecord ar;
        var n = 0;
        while (lua_getstack(l, n, &ar) != 0) n++;
        return n;
    }

    /// <summary>The breakpoints of the file a chunk's source comes from; remembered by the source text's address.</summary>
    private Dictionary<int, DebugBreakpoint>? BreakpointsOf(nint source)
    {
        // Read before _files: if the socket thread swaps the files in between, the cache carries
        // the older number and is cleared on the next call.
        var version = _breakpointVersion;
        if (version != _cachedVersion)
        {
            _sourceFiles.Clear();
            _cachedVersion = version;
        }
        if (_sourceFiles.TryGetValue(source, out var cached)) return cached;
        var path = PathOfChunk(Text((byte*)source) ?? "");
        var found = path != null && _files.TryGetValue(path, out var set) ? set : null;
        _sourceFiles[source] = found;
        return found;
    }

    /// <summary>The full path of a chunk's source file, or null when it has none.</summary>
    private string? PathOfChunk(string chunkName)
    {
        if (_chunkPaths.TryGetValue(chunkName, out var known)) return known;
        string? path = null;
        try
        {
            path = ResolveChunk?.Invoke(chunkName);
            if (path == null && chunkName.StartsWith('@')) path = Path.Combine(ContentFolder, chunkName[1..]);
            if (path != null) path = Path.GetFullPath(path);
            if (path != null && !File.Exists(path)) path = null;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            path = null;
        }
        // Failures are remembered too, so a chunk without a file does not reach the disk on each
        // lookup.
        _chunkPaths[chunkName] = path;
        return path;
    }

    /// <summary>Counts the hit, checks condition and hit count; a log point writes its message and never stops.</summary>
    private bool Fires(IntPtr l, DebugBreakpoint breakpoint)
    {
        if (breakpoint.Condition != null)
        {
            var (ok, truth, error) = EvaluateCondition(l, 0, breakpoint.Condition);
            if (!ok)
            {
                SendOutput("stderr", "breakpoint condition \"" + breakpoint.Condition + "\" failed: " + error + "\n");
                // A condition that cannot be evaluated stops the game, without counting a hit, so
                // that the mistake is noticed.
                return true;
            }
            if (!truth) return false;
        }
        // Only passes whose condition held are counted: a condition true on 4 of 10 passes leaves
        // Hits at 4.
        breakpoint.Hits++;
        if (!breakpoint.HitCountAllows(breakpoint.Hits)) return false;
        if (breakpoint.LogMessage != null)
        {
            SendOutput("console", Interpolate(l, 0, breakpoint.LogMessage) + "\n");
            return false;
        }
        return true;
    }

    // ---- errors --------------------------------------------------------------------------------------------

    /// <summary>Called by the wrapped message handler with the error value, at the point the error was raised.</summary>
    private int OnError(IntPtr l)
    {
        if (!_stopOnErrors || _stopped || _client == null) return 0;
        // Level 0 is this call, 1 the message handler; the error's own frames follow, the host's raising function first.
        LuaDebugRecord ar;
        // For a script calling error(), level 2 is the C function error and level 3 the script's
        // own function, so the loop ends at 3.
        var level = 2;
        while (lua_getstack(l, level, &ar) != 0)
        {
            GetInfo(l, "S\0"u8, &ar);
            if (Text(ar.What) != "C") break;
            level++;
        }
        // Only C frames were found, so the stop falls back to the first level below the handler.
        if (lua_getstack(l, level, &ar) == 0) level = 2;
        _errorMessage = LuaMarshal.ErrorText(l, 1);
        fixed (byte* m = System.Text.Encoding.UTF8.GetBytes(_errorMessage + "\0"))
        {
            luaL_traceback(l, l, m, level);
        }
        _errorTraceback = LuaMarshal.ToText(l, -1);
        Pop(l, 1);
        Stop(l, level, "exception", description: "Lua error", text: _errorMessage);
        return 0;
    }

    // ---- stopping ------------------------------------------------------------------------------------------

    private void PauseBetweenFrames()
    {
        Interlocked.Increment(ref _mainTurns);
        if (!_pauseRequested || _stopped) return;
        _pauseRequested = false;
        Stop(IntPtr.Zero, 0, "pause");
    }

    /// <summary>Holds the main thread: tells the client, then serves its requests until it lets the game go.</summary>
    private void Stop(IntPtr l, int baseLevel, string reason, int? hitBreakpoint = null, string? description = null, string? text = null)
    {
        var client = _client;
        // Without a client nobody could send the resume, and the loop below would have nothing to
        // wait for.
        if (client == null) return;
        _stopped = true;
        _stopState = l;
        _stopBase = baseLevel;
        _resume = false;
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = ThreadId, ["allThreadsStopped"] = true };
        if (hitBreakpoint != null) body["hitBreakpointIds"] = new JsonArray(hitBreakpoint.Value);
        if (description != null) body["description"] = description;
        if (text != null) body["text"] = text;
        client.SendEvent("stopped", body);
        var drawn = Stopwatch.StartNew();
        try
        {
            // A client that went away (without its disconnect) lets the game go too.
            while (!_resume && !_disposed && _client == client)
            {
                // Waits up to one frame for a request, so an idle stop does not spin, while a
                // request is served as soon as it arrives.
                if (_mainRequests.TryTake(out var item, StoppedFrame)) ServeOnMainThread(item.Channel, item.Request);
                if (drawn.Elapsed < StoppedFrame) continue;
                drawn.Restart();
                // Without a callback the result is null, which is not false, and the stop goes on.
                if (WhileStopped?.Invoke() == false)
                {
                    // The window was closed: the game ends without the client's say.
                    ForgetClientRequests(onMainThread: true);
                    _step = StepKind.None;
                    _resume = true;
                }
            }
        }
        finally
        {
            // A step asked for by a client that has left must not stop the game later.
            if (_client != client) _step = StepKind.None;
            ReleaseHandles();
            _stopState = IntPtr.Zero;
            _stopped = false;
            // Breakpoint changes made during the stop did not arm the hook, and Resume may have
            // set a step; both take effect here.
            Arm();
        }
    }

    private void ServeWhileRunning()
    {
        // During a stop the queue belongs to the loop in Stop. Otherwise one call drains it all,
        // and calls posted for the same requests find it empty.
        if (_stopped) return;
        while (_mainRequests.TryTake(out var item)) ServeOnMainThread(item.Channel, item.Request);
        Arm();
    }

    private void ServeOnMainThread(DapChannel channel, JsonObject request)
    {
        var command = request["command"]?.GetValue<string>() ?? "";
        var arguments = request["arguments"] as JsonObject ?? new JsonObject();
        if (command == ResumeCommand)
        {
            _step = StepKind.None;
            if (_stopped) _resume = true;
            return;
        }
        try
        {
            switch (command)
            {
                case "continue":
                    // The answer is sent before the resume, so the client has it before any later
                    // stopped event.
                    channel.SendResponse(request, new JsonObject { ["allThreadsContinued"] = true });
                    Resume(StepKind.None);
                    break;
                case "next":
                    channel.SendResponse(request);
                    Resume(StepKind.Over);
                    break;
                case "stepIn":
                    channel.SendResponse(request);
                    Resume(StepKind.In);
                    break;
                case "stepOut":
                    channel.SendResponse(request);
                    Resume(StepKind.Out);
                    break;
                case "terminate":
                    channel.SendResponse(request);
                    ForgetClientRequests(onMainThread: true);
                    _step = StepKind.None;
                    Terminate?.Invoke();
                    if (_stopped) _resume = true;
                    break;
                case "stackTrace":
                    channel.SendResponse(request, StackTrace(arguments));
                    break;
                case "scopes":
                    channel.SendResponse(request, Scopes(arguments));
                    break;
                case "variables":
                    channel.SendResponse(request, Variables(arguments));
                    break;
                case "setVariable":
                    channel.SendResponse(request, SetVariable(arguments));
                    break;
                case "evaluate":
                    channel.SendResponse(request, Evaluate(arguments));
                    break;
                case "exceptionInfo":
                    channel.SendResponse(request, new JsonObject
                    {
                        ["exceptionId"] = "Lua error",
                        ["description"] = _errorMessage ?? "",
                        ["breakMode"] = "always",
                        ["details"] = new JsonObject { ["message"] = _errorMessage ?? "", ["stackTrace"] = _errorTraceback ?? "" },
                    });
                    break;
                default:
                    channel.SendResponse(request, error: "the debugger does not support \"" + command + "\"");
                    break;
            }
        }
        catch (Exception e) when (e is DebugRequestException or InvalidOperationException or FormatException or ArgumentException or NotSupportedException)
        {
            // The failure becomes the answer to this request, and the stop loop carries on.
            channel.SendResponse(request, error: e.Message);
        }
    }

    private void Resume(StepKind step)
    {
        // A step or continue that arrives while the game runs is answered but changes nothing.
        if (!_stopped) return;
        _step = step;
        if (step != StepKind.None)
        {
            if (_stopState == IntPtr.Zero)
            {
                // Stopped between frames: the step ends on the next line of Lua that runs.
                _step = StepKind.In;
                _stepState = _state;
            }
            else
            {
                _stepState = _stopState;
                // Leaves out the frames above the reported one: 8 levels with a base of 3 give a
                // depth of 5, the reported frame and its callers.
                _stepDepth = Depth(_stopState) - _stopBase;
            }
        }
        _resume = true;
    }
}
