/*
 * Answers the client's requests to look at and change script state: the call stack, scopes,
 * variables and expressions. StackTrace hands out frame ids, Scopes turns such an id into numbered
 * handles, and Variables and SetVariable look those numbers up again, while Describe adds new
 * handles for nested tables and host objects. The handles live in one shared list until
 * ReleaseHandles empties it. Everything that runs Lua code goes through EvaluateAt, which works on
 * copies of a frame's variables and then stores the assigned ones. The Lua stack may belong to a
 * paused script, so methods note its height in b and return to it when done.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using static Brume.Platform.Lua.LuaDebugNative;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

// What the client looks at while the game is stopped: frames, scopes, variables and evaluations.
public sealed unsafe partial class LuaDebugger
{
    /// <summary>
    /// Id of the placeholder frame shown when no Lua thread is stopped. While one is stopped, ids
    /// are the Lua level plus one, so the same number then means level 0.
    /// </summary>
    private const int HostFrameId = 1;
    /// <summary>
    /// Upper bound on the table entries or list items put into one answer; the members of a host
    /// object are not counted against it.
    /// </summary>
    private const int MaxChildren = 2000;

    /// <summary>
    /// What each variablesReference stands for, at index reference minus one, so 0 is free to mean
    /// that there is nothing to expand. Entries are only ever dropped all together, because
    /// removing a single one would shift the numbers after it.
    /// </summary>
    private readonly List<object> _handles = new();

    /// <summary>
    /// Keeps just the level, so the locals are read from the live frame each time and the handle
    /// has meaning only while the thread stands at the same stop.
    /// </summary>
    private sealed record LocalsScope(int Level);

    private sealed record UpvaluesScope(int Level);

    /// <summary>
    /// Owns a registry reference, which keeps the Lua value from being collected until
    /// ReleaseHandles gives it back.
    /// </summary>
    private sealed record LuaValueHandle(int Reference);

    private sealed record HostValueHandle(object Value);

    // ---- frames --------------------------------------------------------------------------------------------

    private JsonObject StackTrace(JsonObject arguments)
    {
        var frames = new JsonArray();
        var l = _stopState;
        // Without a stopped thread there is no stack to walk, so one placeholder frame is given.
        // Its id is enough for the client to ask for scopes, and Scopes then offers the globals
        // alone.
        if (!_stopped || l == IntPtr.Zero)
        {
            frames.Add(new JsonObject { ["id"] = HostFrameId, ["name"] = "[host] between frames", ["line"] = 0, ["column"] = 0, ["presentationHint"] = "subtle" });
            return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = 1 };
        }
        // The client may ask for the stack a page at a time; a missing or zero "levels" means all
        // the frames from the start.
        var start = arguments["startFrame"]?.GetValue<int>() ?? 0;
        var count = arguments["levels"]?.GetValue<int>() ?? 0;
        LuaDebugRecord ar;
        var total = 0;
        // The walk goes on after the page is full because totalFrames must count the whole stack.
        // With 10 frames, a start of 2 and a count of 3, frames 2 to 4 are added, the others are
        // only counted, and the total is 10.
        for (var level = _stopBase; lua_getstack(l, level, &ar) != 0; level++, total++)
        {
            if (total < start || (count > 0 && frames.Count >= count)) continue;
            GetInfo(l, "nSl\0"u8, &ar);
            var name = Text(ar.Name);
            var what = Text(ar.What);
            // The id comes from the absolute Lua level, not from the position in the page, so
            // Scopes and FrameFor need only subtract one. With _stopBase at 2 the first frame gets
            // id 3.
            var frame = new JsonObject { ["id"] = level + 1, ["column"] = 1 };
            if (what == "C")
            {
                frame["name"] = "[host] " + (name ?? "function");
                frame["line"] = 0;
                frame["column"] = 0;
                frame["presentationHint"] = "subtle";
            }
            else
            {
                // Lua derives a function's name from the call site, so it can be missing, as it is
                // for a chunk's main function.
                frame["name"] = name ?? (what == "main" ? "main chunk" : "function");
                frame["line"] = ar.CurrentLine;
                frame["source"] = SourceOf(Text(ar.Source) ?? "?");
            }
            frames.Add(frame);
        }
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = total };
    }

    /// <summary>
    /// A path is given only when PathOfChunk finds one. Otherwise just the name is shown, without
    /// Lua's leading '@' or '=' marker: "=(evaluate)" becomes "(evaluate)".
    /// </summary>
    private JsonObject SourceOf(string chunkName)
    {
        var path = PathOfChunk(chunkName);
        if (path != null) return new JsonObject { ["name"] = Path.GetFileName(path), ["path"] = path };
        var shown = chunkName.StartsWith('@') || chunkName.StartsWith('=') ? chunkName[1..] : chunkName;
        return new JsonObject { ["name"] = shown, ["presentationHint"] = "deemphasize" };
    }

    private JsonObject Scopes(JsonObject arguments)
    {
        var scopes = new JsonArray();
        var l = _stopState;
        // Undoes the plus one of StackTrace; a request without a frame id lands on level 0.
        var level = (arguments["frameId"]?.GetValue<int>() ?? HostFrameId) - 1;
        LuaDebugRecord ar;
        if (_stopped && l != IntPtr.Zero && lua_getstack(l, level, &ar) != 0)
        {
            GetInfo(l, "S\0"u8, &ar);
            if (Text(ar.What) != "C")
            {
                scopes.Add(Scope("Locals", Handle(new LocalsScope(level)), "locals"));
                scopes.Add(Scope("Upvalues", Handle(new UpvaluesScope(level)), null));
                var b = lua_gettop(l);
                // An environment that is the globals table itself is left out, as it would repeat
                // the Globals scope below. luaL_ref pops the environment when it is listed; the
                // settop after it covers the case where it was pushed but not listed.
                if (PushEnvironmentOf(l, level) && !IsGlobals(l, -1))
                    scopes.Add(Scope("Script environment", Handle(new LuaValueHandle(luaL_ref(l, RegistryIndex))), null));
                lua_settop(l, b);
            }
        }
        // The globals are offered with or without a stopped frame. LuaState throws when there is
        // no environment yet, and the whole request then fails with that message. The scope is
        // marked expensive so that the client does not load it unasked.
        var s = LuaState();
        lua_rawgeti(s, RegistryIndex, RidxGlobals);
        scopes.Add(Scope("Globals", Handle(new LuaValueHandle(luaL_ref(s, RegistryIndex))), null, expensive: true));
        return new JsonObject { ["scopes"] = scopes };
    }

    private static JsonObject Scope(string name, int reference, string? hint, bool expensive = false)
    {
        var scope = new JsonObject { ["name"] = name, ["variablesReference"] = reference, ["expensive"] = expensive };
        if (hint != null) scope["presentationHint"] = hint;
        return scope;
    }

    /// <summary>
    /// Pushes the environment a frame's code runs in: its own _ENV, or for a function that names no global (and
    /// so has none) the _ENV of the nearest calling frame from the same chunk; false, with nothing pushed, when
    /// none is found.
    /// </summary>
    private static bool PushEnvironmentOf(IntPtr l, int level)
    {
        if (PushFrameEnvironment(l, level)) return true;
        LuaDebugRecord ar;
        if (lua_getstack(l, level, &ar) == 0) return false;
        GetInfo(l, "S\0"u8, &ar);
        // Saved before the loop because each lua_getstack and GetInfo overwrites the record. The
        // pointers are compared, not the text: functions compiled from one chunk share its source
        // string.
        var source = ar.Source;
        for (var up = level + 1; lua_getstack(l, up, &ar) != 0; up++)
        {
            GetInfo(l, "S\0"u8, &ar);
            if (ar.Source == source && PushFrameEnvironment(l, up)) return true;
        }
        return false;
    }

    /// <summary>Pushes the frame's _ENV (a local of that name, else its upvalue); false, with nothing pushed, when it has none.</summary>
    private static bool PushFrameEnvironment(IntPtr l, int level)
    {
        LuaDebugRecord ar;
        if (lua_getstack(l, level, &ar) == 0) return false;
        // The search does not stop at the first match, since a later local of the same name
        // shadows the earlier one and is the one the code sees.
        var found = false;
        for (var n = 1; ; n++)
        {
            var name = lua_getlocal(l, &ar, n);
            if (name == null) break;
            if (Text(name) == "_ENV")
            {
                // Moves the newer value below the older one so that the pop removes the older,
                // leaving exactly one _ENV on the stack.
                if (found) lua_rotate(l, -2, 1);
                if (found) Pop(l, 1);
                found = true;
            }
            else
            {
                Pop(l, 1);
            }
        }
        if (found) return true;
        // Pushes the frame's function, which must stay on the stack while its upvalues are read.
        // Both ways out remove it again.
        GetInfo(l, "f\0"u8, &ar);
        for (var i = 1; ; i++)
        {
            var name = lua_getupvalue(l, -1, i);
            if (name == null) break;
            if (Text(name) == "_ENV")
            {
                // Swaps the upvalue below the function, so that popping the function leaves only
                // the environment for the caller.
                lua_rotate(l, -2, 1);
                Pop(l, 1);
                return true;
            }
            Pop(l, 1);
        }
        Pop(l, 1);
        return false;
    }

    private static bool IsGlobals(IntPtr l, int index)
    {
        lua_rawgeti(l, RegistryIndex, RidxGlobals);
        // Pushing the globals table moved what a relative index points at, so -1 has to become -2;
        // absolute indexes stay as they are.
        var same = lua_rawequal(l, index < 0 ? index - 1 : index, -1) != 0;
        Pop(l, 1);
        return same;
    }

    // ---- variables -----------------------------------------------------------------------------------------

    private int Handle(object container)
    {
        // Adding first makes the count equal to the new index plus one, so the first handle is 1
        // and none is ever 0.
        _handles.Add(container);
        return _handles.Count;
    }

    private void ReleaseHandles()
    {
        // References can be given back only while the Lua state exists; after disposal the
        // registry is gone and clearing the list is enough. References taken on a stopped thread
        // are released through the main state, because Lua threads share one registry.
        if (_env is { IsDisposed: false })
        {
            foreach (var h in _handles)
            {
                if (h is LuaValueHandle v) luaL_unref(_state, RegistryIndex, v.Reference);
            }
        }
        _handles.Clear();
    }

    /// <summary>
    /// A number outside the list, including the 0 that stands for a missing argument, becomes an
    /// error answer for the client.
    /// </summary>
    private object Container(int reference) =>
        reference >= 1 && reference <= _handles.Count ? _handles[reference - 1] : throw new DebugRequestException("the variables are gone (the game ran on)");

    /// <summary>The state to read values of handles with: the stopped thread, or the main state.</summary>
    private IntPtr LuaState()
    {
        // The stopped thread comes first, as its frames can be read only through its own stack.
        if (_stopState != IntPtr.Zero) return _stopState;
        if (_state == IntPtr.Zero || _env!.IsDisposed) throw new DebugRequestException("no Lua environment yet");
        return _state;
    }

    private JsonObject Variables(JsonObject arguments)
    {
        var container = Container(arguments["variablesReference"]?.GetValue<int>() ?? 0);
        var l = LuaState();
        var variables = new JsonArray();
        var b = lua_gettop(l);
        lua_checkstack(l, 16);
        try
        {
            switch (container)
            {
                case LocalsScope locals:
                    // The loop body is empty because the visitor does the work: it runs inside
                    // EachLocal while the value is on top of the stack. The returned list holds
                    // only names and indexes.
                    foreach (var (name, _) in EachLocal(l, locals.Level, v => variables.Add(Describe(l, -1, v))))
                    {
                    }
                    break;
                case UpvaluesScope upvalues:
                    foreach (var _ in EachUpvalue(l, upvalues.Level, v => variables.Add(Describe(l, -1, v))))
                    {
                    }
                    break;
                case LuaValueHandle value:
                    lua_rawgeti(l, RegistryIndex, value.Reference);
                    // A script environment need not be a table. When it is a host object, its
                    // members are listed instead.
                    if (lua_type(l, -1) == TTable) TableChildren(l, lua_gettop(l), variables);
                    else if (_env!.Translator.ToAny(l, -1) is { } hosted) HostChildren(hosted, variables);
                    break;
                case HostValueHandle host:
                    HostChildren(host.Value, variables);
                    break;
            }
        }
        finally
        {
            lua_settop(l, b);
        }
        return new JsonObject { ["variables"] = variables };
    }

    /// <summary>Walks the frame's locals (temporaries left out), with each value on top of the stack while <paramref name="visit"/> runs.</summary>
    private static List<(string Name, int Index)> EachLocal(IntPtr l, int level, Action<string>? visit)
    {
        var found = new List<(string, int)>();
        LuaDebugRecord ar;
        if (lua_getstack(l, level, &ar) == 0) return found;
        for (var n = 1; ; n++)
        {
            var name = Text(lua_getlocal(l, &ar, n));
            if (name == null) break;
            // Lua gives temporaries and other internal slots names that begin with '('. They are
            // skipped but still counted in n, because lua_setlocal later needs the true index.
            // Shadowed names stay in the list, in order of declaration.
            if (!name.StartsWith('('))
            {
                found.Add((name, n));
                visit?.Invoke(name);
            }
            // Removes the value the visitor was shown, so a visitor must leave the stack at the
            // height it found.
            Pop(l, 1);
        }
        return found;
    }

    private static List<(string Name, int Index)> EachUpvalue(IntPtr l, int level, Action<string>? visit)
    {
        var found = new List<(string, int)>();
        LuaDebugRecord ar;
        if (lua_getstack(l, level, &ar) == 0) return found;
        // The function stays just below each upvalue, which is why it is at -1 whenever the next
        // one is fetched.
        GetInfo(l, "f\0"u8, &ar);
        for (var i = 1; ; i++)
        {
            var name = Text(lua_getupvalue(l, -1, i));
            if (name == null) break;
            // Upvalues of C functions have an empty name and could not be addressed by it.
            if (name.Length > 0)
            {
                found.Add((name, i));
                visit?.Invoke(name);
            }
            Pop(l, 1);
        }
        Pop(l, 1);
        return found;
    }

    private void TableChildren(IntPtr l, int table, JsonArray into)
    {
        // lua_next gives entries in no useful order, so they are collected first and sorted
        // afterwards.
        var entries = new List<(int Order, double Number, string Name, JsonObject Variable)>();
        lua_pushnil(l);
        while (lua_next(l, table) != 0 && entries.Count < MaxChildren)
        {
            string name;
            int order;
            double number = 0;
            // Keys are read according to their type. Asking Lua for the text of a number key would
            // turn the key into a string in place and confuse the next lua_next.
            switch (lua_type(l, -2))
            {
                case TString:
                    name = LuaMarshal.ToText(l, -2) ?? "";
                    order = 1;
                    break;
                case TNumber:
                    number = lua_tonumberx(l, -2, null);
                    name = "[" + NumberText(l, -2) + "]";
                    order = 0;
                    break;
                default:
                    name = "[" + ShortValue(l, -2) + "]";
                    order = 2;
                    break;
            }
            entries.Add((order, number, name, Describe(l, -1, name)));
            Pop(l, 1);
        }
        // Stopping at the limit leaves a key and a value on the stack, while a finished walk
        // leaves nothing; this puts both cases right.
        lua_settop(l, table);
        // Number keys come first by value, then string keys, then the rest. The keys "b", 2, "a",
        // 1 and true are shown as [1], [2], a, b, [true].
        foreach (var e in entries.OrderBy(e => e.Order).ThenBy(e => e.Number).ThenBy(e => e.Name, StringComparer.Ordinal)) into.Add(e.Variable);
        if (lua_getmetatable(l, table) != 0)
        {
            into.Add(Describe(l, -1, "(metatable)"));
            Pop(l, 1);
        }
    }

    private void HostChildren(object value, JsonArray into)
    {
        var type = value.GetType();
        if (ScriptReach.IsInert(type)) return;
        if (value is System.Collections.IList list)
        {
            for (var i = 0; i < list.Count && i < MaxChildren; i++) into.Add(DescribeHost("[" + i + "]", list[i]));
            return;
        }
        // Reading is put off until after sorting, so that each getter runs inside the try below
        // and one that throws spoils only its own row.
        var members = new List<(string Name, Func<object?> Read)>();
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanRead || p.GetIndexParameters().Length > 0 || !ScriptReach.IsOffered(p) || p.GetMethod is not { IsPublic: true }) continue;
            members.Add((p.Name, () => p.GetValue(value)));
        }
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (ScriptReach.IsOffered(f)) members.Add((f.Name, () => f.GetValue(value)));
        }
        foreach (var (name, read) in members.DistinctBy(m => m.Name).OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            object? v;
            try
            {
                v = read();
            }
            catch (TargetInvocationException e)
            {
                into.Add(new JsonObject { ["name"] = name, ["value"] = "(error: " + (e.InnerException ?? e).Message + ")", ["variablesReference"] = 0 });
                continue;
            }
            into.Add(DescribeHost(name, v));
        }
    }

    /// <summary>A variable for the Lua value at the index: its text, type and, for tables and host objects, a handle to expand.</summary>
    private JsonObject Describe(IntPtr l, int index, string name)
    {
        var type = lua_type(l, index);
        var variable = new JsonObject { ["name"] = name, ["value"] = ShortValue(l, index) };
        var reference = 0;
        switch (type)
        {
            case TTable:
                // luaL_ref pops what it stores, so it is given a copy and the caller's value stays
                // in place.
                lua_pushvalue(l, index);
                reference = Handle(new LuaValueHandle(luaL_ref(l, RegistryIndex)));
                variable["type"] = "table";
                break;
            case TUserData:
                var hosted = _env!.Translator.ToAny(l, index);
                variable["type"] = hosted?.GetType().Name ?? "userdata";
                // Only a host object whose type is not inert can be expanded; otherwise the
                // reference stays 0.
                if (hosted != null && !ScriptReach.IsInert(hosted.GetType())) reference = Handle(new HostValueHandle(hosted));
                break;
            default:
                variable["type"] = TypeName(type);
                break;
        }
        variable["variablesReference"] = reference;
        return variable;
    }

    private JsonObject DescribeHost(string name, object? value)
    {
        // A host-held reference to a Lua value is pushed and described as that value, so a table
        // behind it can be expanded like any other. A released one has nothing to push and is
        // shown as a plain host object.
        if (value is LuaReference { IsReleased: false } r && _env != null)
        {
            var l = LuaState();
            r.Push(l);
            var described = Describe(l, -1, name);
            Pop(l, 1);
            return described;
        }
        var variable = new JsonObject { ["name"] = name, ["value"] = HostText(value), ["type"] = value?.GetType().Name ?? "nil" };
        var expandable = value != null && !IsPlain(value) && !ScriptReach.IsInert(value.GetType());
        variable["variablesReference"] = expandable ? Handle(new HostValueHandle(value!)) : 0;
        return variable;
    }

    /// <summary>
    /// Strings, enums and decimals are named because IsPrimitive is false for them.
    /// </summary>
    private static bool IsPlain(object value) => value is string or bool or char or Enum || value.GetType().IsPrimitive || value is decimal;

    /// <summary>
    /// The order of the cases matters: strings are quoted and booleans put in Lua's lower case
    /// before the general formatting. Formattable values that are not plain fall through to
    /// ObjectText, which adds the type name.
    /// </summary>
    private static string HostText(object? value) => value switch
    {
        null => "nil",
        string s => Quote(s),
        bool b => b ? "true" : "false",
        IFormattable f when IsPlain(value) => f.ToString(null, CultureInfo.InvariantCulture),
        _ => ObjectText(value),
    };

    private static string ObjectText(object value)
    {
        var typeName = value.GetType().Name;
        string? text;
        try
        {
            text = value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : value.ToString();
        }
        catch (Exception e)
        {
            text = "(error: " + e.Message + ")";
        }
        // A default ToString only repeats the type's name, so the short name is shown once.
        // Otherwise both appear, as in "TimeSpan 00:01:00" for one minute.
        return text == null || text == value.GetType().FullName || text == typeName ? typeName : typeName + " " + text;
    }

    private string ShortValue(IntPtr l, int index)
    {
        switch (lua_type(l, index))
        {
            case TNil: return "nil";
            case TBoolean: return lua_toboolean(l, index) != 0 ? "true" : "false";
            case TNumber: return NumberText(l, index);
            case TString: return Quote(LuaMarshal.ToText(l, index) ?? "");
            case TTable:
                // The raw length leaves out named keys and runs no __len metamethod. A table of
                // three list items ends in "[3]", and one with only named fields shows no count.
                var count = lua_rawlen(l, index);
                return "table: 0x" + ((nint)lua_topointer(l, index)).ToString("x") + (count > 0 ? " [" + count + "]" : "");
            case TFunction:
                // The ">" option makes Lua take the function from the top of the stack and pop it,
                // so a copy is pushed for it.
                lua_pushvalue(l, index);
                LuaDebugRecord ar;
                GetInfo(l, ">S\0"u8, &ar);
                return Text(ar.What) == "C" ? "host function" : "function " + Text((byte*)ar.ShortSource) + ":" + ar.LineDefined;
            case TUserData:
                var hosted = _env!.Translator.ToAny(l, index);
                return hosted != null ? ObjectText(hosted) : "userdata";
            default:
                return TypeName(lua_type(l, index)) + ": 0x" + ((nint)lua_topointer(l, index)).ToString("x");
        }
    }

    private static string NumberText(IntPtr l, int index)
    {
        if (lua_isinteger(l, index) != 0) return lua_tointegerx(l, index, null).ToString(CultureInfo.InvariantCulture);
        var d = lua_tonumberx(l, index, null);
        var text = d.ToString("G14", CultureInfo.InvariantCulture);
        // Marks a float with a whole value as Lua does: 3.0 is formatted as "3" and becomes "3.0".
        // Text with an exponent, infinities and NaN are left alone.
        return double.IsFinite(d) && !text.Contains('.') && !text.Contains('E') ? text + ".0" : text;
    }

    /// <summary>
    /// Backslashes are doubled first; done later, this would also double those added for quotes and
    /// line breaks.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";

    private static string TypeName(int type) => type switch
    {
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };

    // ---- evaluation ----------------------------------------------------------------------------------------

    private JsonObject Evaluate(JsonObject arguments)
    {
        var expression = arguments["expression"]?.GetValue<string>() ?? "";
        var (l, level) = FrameFor(arguments["frameId"]?.GetValue<int>());
        // While the game runs, each evaluation drops the handles of earlier ones, which keeps the
        // list from growing. During a stop they are kept, because the client may still be showing
        // them.
        if (!_stopped) ReleaseHandles();
        var b = lua_gettop(l);
        try
        {
            var n = EvaluateAt(l, level, expression, out var error);
            if (error != null) throw new DebugRequestException(error);
            if (n == 0) return new JsonObject { ["result"] = "", ["variablesReference"] = 0 };
            if (n == 1)
            {
                // A single result can be expanded. Its nodes are cloned because a JsonNode can
                // have only one parent.
                var v = Describe(l, b + 1, "");
                return new JsonObject { ["result"] = v["value"]!.DeepClone(), ["type"] = v["type"]?.DeepClone(), ["variablesReference"] = v["variablesReference"]!.DeepClone() };
            }
            // Several results become one line of text that cannot be expanded: the code 1, "a"
            // shows exactly that.
            var parts = new List<string>();
            for (var i = 1; i <= n; i++) parts.Add(ShortValue(l, b + i));
            return new JsonObject { ["result"] = string.Join(", ", parts), ["variablesReference"] = 0 };
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    /// <summary>The state and level an evaluation runs in: the stopped frame, or the globals (level -1).</summary>
    private (IntPtr State, int Level) FrameFor(int? frameId)
    {
        if (_stopped && _stopState != IntPtr.Zero)
        {
            // A missing or non-positive id means the frame where the stop happened.
            var level = frameId is { } id && id > 0 ? id - 1 : _stopBase;
            return (_stopState, level);
        }
        return (LuaState(), -1);
    }

    private JsonObject SetVariable(JsonObject arguments)
    {
        var container = Container(arguments["variablesReference"]?.GetValue<int>() ?? 0);
        var name = arguments["name"]?.GetValue<string>() ?? "";
        var valueText = arguments["value"]?.GetValue<string>() ?? "nil";
        // The new value is an expression and is evaluated in the frame that owns the variable. The
        // plus one makes a level into a frame id, which FrameFor undoes. For tables and host
        // objects the null picks the frame of the stop, or the globals.
        var (l, level) = FrameFor(container switch { LocalsScope s => s.Level + 1, UpvaluesScope s => s.Level + 1, _ => null });
        var b = lua_gettop(l);
        try
        {
            var n = EvaluateAt(l, level, valueText, out var error);
            if (error != null) throw new DebugRequestException(error);
            // Code without a result counts as nil, and results after the first are cut off, so the
            // value is always at b + 1.
            if (n == 0) lua_pushnil(l);
            lua_settop(l, b + 1);
            var value = b + 1;
            LuaDebugRecord ar;
            switch (container)
            {
                case LocalsScope locals:
                    // Of several locals with the same name the last is the visible one. When none
                    // matches, the default tuple has a null Name, which the next line tests.
                    var local = EachLocal(l, locals.Level, null).LastOrDefault(x => x.Name == name);
                    if (local.Name == null || lua_getstack(l, locals.Level, &ar) == 0) throw new DebugRequestException("no local " + name);
                    // A copy is stored because lua_setlocal pops it, while the value itself is
                    // still needed for the answer at the end.
                    lua_pushvalue(l, value);
                    lua_setlocal(l, &ar, local.Index);
                    break;
                case UpvaluesScope upvalues:
                    var up = EachUpvalue(l, upvalues.Level, null).FirstOrDefault(x => x.Name == name);
                    if (up.Name == null || lua_getstack(l, upvalues.Level, &ar) == 0) throw new DebugRequestException("no upvalue " + name);
                    GetInfo(l, "f\0"u8, &ar);
                    lua_pushvalue(l, value);
                    lua_setupvalue(l, -2, up.Index);
                    Pop(l, 1);
                    break;
                case LuaValueHandle table:
                    lua_rawgeti(l, RegistryIndex, table.Reference);
                    if (lua_type(l, -1) != TTable) throw new DebugRequestException("only a table's entries can be set");
                    // The assignment is raw and so runs no __newindex. With key and value pushed,
                    // the table is at -3.
                    PushKey(l, name);
                    lua_pushvalue(l, value);
                    lua_rawset(l, -3);
                    Pop(l, 1);
                    break;
                case HostValueHandle host:
                    SetHostMember(host.Value, name, _env!.Translator.ToAny(l, value));
                    break;
            }
            var described = Describe(l, value, name);
            return new JsonObject { ["value"] = described["value"]!.DeepClone(), ["type"] = described["type"]?.DeepClone(), ["variablesReference"] = described["variablesReference"]!.DeepClone() };
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    private static void PushKey(IntPtr l, string name)
    {
        // Turns the names TableChildren makes back into keys: "[3]" gives the integer 3, "[1.5]"
        // the float 1.5, and a name without brackets is a string key. Integers are tried first, as
        // the float parser would accept them too.
        if (name.StartsWith('[') && name.EndsWith(']'))
        {
            var inner = name[1..^1];
            if (long.TryParse(inner, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
            {
                lua_pushinteger(l, i);
                return;
            }
            if (double.TryParse(inner, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            {
                lua_pushnumber(l, d);
                return;
            }
        }
        LuaMarshal.PushText(l, name);
    }

    private static void SetHostMember(object target, string name, object? value)
    {
        var type = target.GetType();
        try
        {
            // A property is tried before a field, and either must be offered to scripts and
            // publicly writable. The refusal thrown in the last branch passes the catch filter and
            // reaches the client unchanged.
            if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } p && ScriptReach.IsOffered(p) && p.SetMethod is { IsPublic: true })
                p.SetValue(target, ConvertTo(value, p.PropertyType));
            else if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false } f && ScriptReach.IsOffered(f))
                f.SetValue(target, ConvertTo(value, f.FieldType));
            else
                throw new DebugRequestException(type.Name + "." + name + " cannot be set");
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException or TargetInvocationException)
        {
            throw new DebugRequestException(type.Name + "." + name + " cannot take that value: " + (e.InnerException ?? e).Message);
        }
    }

    private static object? ConvertTo(object? value, Type type)
    {
        if (value == null || type.IsInstanceOfType(value)) return value;
        // Convert.ChangeType cannot produce a nullable type, so its underlying type is the target.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum) return Enum.ToObject(target, Convert.ToInt64(value, CultureInfo.InvariantCulture));
        // Fits a Lua number to the member's type, for example the double 3.0 to the int 3. A value
        // out of range throws, and SetHostMember turns that into an answer.
        return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs code in the frame at the level (or in the globals for -1), leaving its results on the stack; answers
    /// how many, or sets <paramref name="error"/>. Locals and upvalues the code assigns are written back.
    /// </summary>
    private int EvaluateAt(IntPtr l, int level, string code, out string? error)
    {
        error = null;
        lua_checkstack(l, 32);
        var b = lua_gettop(l);
        for (var i = 0; i < 5; i++) lua_createtable(l, 0, 0);
        // Absolute indexes, as the stack grows from here on. The first four tables are in the
        // order of the evaluator's parameters, which the argument loop below relies on.
        int locals = b + 1, localSet = b + 2, upvalues = b + 3, upSet = b + 4, changed = b + 5;
        List<(string Name, int Index)> localIndex = [], upIndex = [];
        var hasFrame = level >= 0;
        if (hasFrame)
        {
            localIndex = EachLocal(l, level, name =>
            {
                // Copies the value, since the walk pops the one it pushed. The name is also noted
                // in localSet, because a nil local leaves no entry in locals and would otherwise
                // be looked up in the environment. Of shadowed locals the last one written wins,
                // as in the script.
                lua_pushvalue(l, -1);
                LuaStack.RawSetField(l, locals, name);
                lua_pushboolean(l, 1);
                LuaStack.RawSetField(l, localSet, name);
            });
            upIndex = EachUpvalue(l, level, name =>
            {
                lua_pushvalue(l, -1);
                LuaStack.RawSetField(l, upvalues, name);
                lua_pushboolean(l, 1);
                LuaStack.RawSetField(l, upSet, name);
            });
        }
        // The call replaces the function and its arguments with the results, so whatever lies
        // above this height afterwards is a result.
        var top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _evaluatorRef);
        LuaMarshal.PushText(l, code);
        for (var i = locals; i <= upSet; i++) lua_pushvalue(l, i);
        // PushEnvironmentOf pushes nothing when it fails, so exactly one value fills this argument
        // either way. The seven are the code, four tables, the environment and the table of
        // changes.
        if (!hasFrame || !PushEnvironmentOf(l, level)) lua_rawgeti(l, RegistryIndex, RidxGlobals);
        lua_pushvalue(l, changed);
        if (lua_pcall(l, 7, MultipleResults, 0) != Ok)
        {
            // The message is read before the stack is cut. After an error no local or upvalue is
            // written back, though assignments that went to the environment have already taken
            // effect.
            error = LuaMarshal.ErrorText(l, -1);
            lua_settop(l, b);
            return 0;
        }
        var count = lua_gettop(l) - top;
        if (hasFrame) WriteBack(l, level, changed, locals, upvalues, localIndex, upIndex);
        // The results move down to where the work tables were.
        for (var i = 0; i < count; i++) lua_copy(l, top + 1 + i, b + 1 + i);
        // Drops the work tables and leaves just the results. With b at 4 and two results, top is
        // 9, so slots 10 and 11 were copied to 5 and 6 and the stack now ends at 6.
        lua_settop(l, b + count);
        return count;
    }

    private static void WriteBack(IntPtr l, int level, int changed, int locals, int upvalues, List<(string Name, int Index)> localIndex, List<(string Name, int Index)> upIndex)
    {
        LuaDebugRecord ar;
        if (lua_getstack(l, level, &ar) == 0) return;
        // Only the last local of each name is written, as it is the one whose value the code was
        // given.
        foreach (var (name, index) in localIndex.GroupBy(x => x.Name).Select(g => g.Last()))
        {
            LuaStack.RawGetField(l, changed, name);
            var isChanged = lua_toboolean(l, -1) != 0;
            Pop(l, 1);
            if (!isChanged) continue;
            LuaStack.RawGetField(l, locals, name);
            lua_setlocal(l, &ar, index);
        }
        foreach (var (name, index) in upIndex)
        {
            LuaStack.RawGetField(l, changed, name);
            var isChanged = lua_toboolean(l, -1) != 0;
            Pop(l, 1);
            // A local hides an upvalue of the same name, so the assignment recorded under that
            // name was to the local and the upvalue must keep its value.
            if (!isChanged || localIndex.Any(x => x.Name == name)) continue;
            GetInfo(l, "f\0"u8, &ar);
            LuaStack.RawGetField(l, upvalues, name);
            // The function is below the new value, at -2. lua_setupvalue pops the value and the
            // next line the function, so the stack is level again for the next name.
            lua_setupvalue(l, -2, index);
            Pop(l, 1);
        }
    }

    private (bool Ok, bool Truth, string? Error) EvaluateCondition(IntPtr l, int level, string condition)
    {
        var b = lua_gettop(l);
        try
        {
            var n = EvaluateAt(l, level, condition, out var error);
            if (error != null) return (false, false, error);
            // Only the first result counts and having none is false. The truth is Lua's: just nil
            // and false fail, so a condition that gives 0 holds.
            return (true, n > 0 && lua_toboolean(l, b + 1) != 0, null);
        }
        finally
        {
            lua_settop(l, b);
        }
    }

    /// <summary>A log point's message with each {expression} replaced by its value.</summary>
    private string Interpolate(IntPtr l, int level, string message)
    {
        var text = new StringBuilder();
        var i = 0;
        while (i < message.Length)
        {
            var open = message.IndexOf('{', i);
            var close = open < 0 ? -1 : message.IndexOf('}', open + 1);
            // Without a complete pair of braces the rest of the message is copied as it stands,
            // including a lone '{'.
            if (open < 0 || close < 0)
            {
                text.Append(message, i, message.Length - i);
                break;
            }
            text.Append(message, i, open - i);
            var b = lua_gettop(l);
            // The expression ends at the first '}' after its '{'. With x at 5, "x={x}!" becomes
            // "x=5!". Only the first result is used, a string goes in without quotes, and an error
            // is written in its place while the rest of the message still follows.
            var n = EvaluateAt(l, level, message[(open + 1)..close], out var error);
            if (error != null) text.Append("{error: ").Append(error).Append('}');
            else if (n == 0) text.Append("nil");
            else text.Append(lua_type(l, b + 1) == TString ? LuaMarshal.ToText(l, b + 1) : ShortValue(l, b + 1));
            lua_settop(l, b);
            i = close + 1;
        }
        return text.ToString();
    }
}
