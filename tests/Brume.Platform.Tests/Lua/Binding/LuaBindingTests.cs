using System.Globalization;
using Brume.Platform.Lua;

namespace Brume.Platform.Tests.Lua.Binding;

/// <summary>Lua snippets against small host classes: what a script sees of host values.</summary>
public sealed class LuaBindingTests : IDisposable
{
    private const string Prelude =
        "local G = CLR.Brume.Platform.Tests.Lua.Fixtures.Gadget\n" +
        "local Mood = CLR.Brume.Platform.Tests.Lua.Fixtures.Mood\n" +
        "local V3 = CLR.System.Numerics.Vector3\n" +
        "local Color = CLR.Brume.Platform.Mathematics.Color\n" +
        "local Rect = CLR.Brume.Platform.Mathematics.Rect\n" +
        "local T = CLR.Brume.Platform.Tests.Lua.Fixtures.Tally\n" +
        "local S = CLR.Brume.Platform.Tests.Lua.Fixtures.Shapes\n";

    private readonly LuaEnv _env = new();

    // The same classes with every member compiled from expressions: the entries generated at build time must read,
    // choose, call and push exactly as the compiled path does, failures included.
    private readonly LuaEnv _compiled = Compiled();

    public void Dispose()
    {
        _env.Dispose();
        _compiled.Dispose();
    }

    private static LuaEnv Compiled()
    {
        var env = new LuaEnv();
        env.Translator.UsesGeneratedEntries = false;
        return env;
    }

    private string Run(string snippet) => Format(_env.DoString(Prelude + snippet, "case"));

    /// <summary>Runs the snippet on both paths: the generated entries and the compiled expressions must agree.</summary>
    private string RunBoth(string snippet)
    {
        var generated = Run(snippet);
        Assert.Equal(Format(_compiled.DoString(Prelude + snippet, "case")), generated);
        return generated;
    }

    private static string Format(object?[] values) =>
        string.Join(",", values.Select(v => v switch
        {
            null => "nil",
            bool b => b ? "true" : "false",
            double d => d.ToString(CultureInfo.InvariantCulture),
            long n => n.ToString(CultureInfo.InvariantCulture),
            _ => v.ToString(),
        }));

    [Theory]
    // overloads by count and Lua type; nil fits a text parameter and stays distinct from ""
    [InlineData("return G.Pick(1)", "int")]
    [InlineData("return G.Pick('x')", "string:x")]
    [InlineData("return G.Pick('')", "string:empty")]
    [InlineData("return G.Pick(nil)", "string:nil")]
    [InlineData("return G.Pick(true)", "bool")]
    [InlineData("return G.Pick(G())", "gadget")]
    [InlineData("return G.Pick(1, 2)", "two")]
    [InlineData("return G.Add(1, 2, 3.5)", "6.5")]
    // missing and empty texts
    [InlineData("return G.Nothing() == nil, G.Empty() == ''", "true,true")]
    [InlineData("local g = G(); g.Name = ''; local a = g.Name; g.Name = nil; return a == '', g.Name == nil", "true,true")]
    // byte arrays are Lua strings, zero bytes kept
    [InlineData("return G.Length('a\\0b\\0'), G.Length(nil)", "4,-1")]
    [InlineData("local b = G.Bytes(); return #b, b == '\\0A\\0B'", "4,true")]
    [InlineData("local g = G(); g.Data = '\\0\\1\\0'; return #g.Data, g.Data:byte(2)", "3,1")]
    // enums: names to numbers and back
    [InlineData("return Mood.Angry, Mood[5], Mood[1] == nil", "2,Sleepy,true")]
    [InlineData("return G.Describe(2), G.Describe('Sleepy')", "Angry,Sleepy")]
    [InlineData("local g = G(); g.Mood = Mood.Sleepy; return g.Mood", "5")]
    // value types are copied in and out
    [InlineData("local g = G(); local v = V3(1, 2, 3); g.Position = v; v.X = 9; return g.Position.X, v.X", "1,9")]
    [InlineData("local g = G(); g.Position = V3(1, 2, 3); local p = g.Position; p.Y = 7; return g.Position.Y", "2")]
    [InlineData("local v = G.Scale(V3(1, 2, 3), 2); return v.X, v.Y, v.Z", "2,4,6")]
    [InlineData("return V3(1, 2, 3) == V3(1, 2, 3), V3(1, 2, 3) == V3(0, 2, 3), V3().X", "true,false,0")]
    [InlineData("local g = G(); g.Tint = Color(1, 0.5, 0, 1); return g.Tint.G, Color.White.B", "0.5,1")]
    [InlineData("local r = G.Grow(Rect(0, 0, 2, 2)); return r.X, r.Width", "-1,4")]
    [InlineData("local q = CLR.System.Numerics.Quaternion.Identity; return G.Spin(q).W", "1")]
    [InlineData("return V3(3, 4, 0):Length(), V3.Dot(V3(1, 2, 0), V3(3, 1, 0)), tostring(V3.UnitX)", "5,5,<1, 0, 0>")]
    // out and ref parameters come back after the result
    [InlineData("return G.TryParse('42')", "true,42")]
    [InlineData("return G.TryParse('x')", "false,0")]
    [InlineData("return G.Twice(21)", "42")]
    // optional parameters and params arrays
    [InlineData("return G.Sum(), G.Sum(4), G.Sum(1, 2, 3)", "0,4,6")]
    [InlineData("return G.Join('a'), G.Join('a', '+', 'b', 'c')", "a-,a+b+c")]
    [InlineData("local g = G('n'); return g.Name, g.Count, G('m', 7).Count", "n,3,7")]
    // arrays and lists index as in C#, with a length
    [InlineData("local g = G(); return g.Numbers[0], g.Numbers[2], #g.Numbers, g.Numbers.Length", "10,30,3,3")]
    [InlineData("local g = G(); g.Numbers[1] = 5; g.Tags[0] = 'z'; return g.Numbers[1], g.Tags[0], #g.Tags", "5,z,2")]
    // fields, unknown members, nested and global-namespace classes, host objects as any
    [InlineData("local g = G(); g.Count = 4; return g.Count, g.Fixed, g.Nope == nil", "4,fixed,true")]
    [InlineData("return G.Part().Kind, CLR.GlobalGadget.Hello(), CLR.NoSuchThing == nil", "part,hi,true")]
    [InlineData("local g = G(); return G.Echo(g) == g, G.Echo(3), G.Echo('s'), G.Echo(nil) == nil", "true,3,s,true")]
    // a constructed generic class by its arguments' full names
    [InlineData("local L = CLR.System.Collections.Generic['List`1[System.Int32]']; local l = L(); l:Add(4); l:Add(5); return #l, l[1], l.Count", "2,5,2")]
    // Lua functions as delegate parameters
    [InlineData("return G.Call(function(s, n) return s .. n end)", "n2.5")]
    // a host exception is a Lua error carrying its message, from a call or from reading a property
    [InlineData("local ok, e = pcall(G.Fail, 'boom'); return ok, e", "false,boom")]
    [InlineData("local g = G(); local function read() return g.Broken end; local _, a = pcall(read); local ok, b = pcall(read); return ok, a, b, g.Count", "false,broken getter,broken getter,0")]
    // an instance method taken from one object checks the self it is called with
    [InlineData("local f = G().Raise; local ok, e = pcall(f, G.Part(), 'x'); return e", "invalid arguments to Brume.Platform.Tests.Lua.Fixtures.Gadget.Raise!")]
    [InlineData("local f = G().Raise; local ok, e = pcall(f, 'x'); return e", "invalid arguments to Brume.Platform.Tests.Lua.Fixtures.Gadget.Raise!")]
    // a table where a map, list or array is asked for: keys and values converted as arguments of their types
    [InlineData("return G.Map({a = 1, b = 2}), G.Map({}), G.Map(nil)", "a=1,b=2,,nil")]
    [InlineData("return G.Nested({a = {1, 2}, b = {}})", "a:1/2,b:")]
    [InlineData("return G.Moods({Angry = V3(1, 0, 0), [5] = V3(2, 0, 0)})", "Angry=1,Sleepy=2")]
    [InlineData("return G.Seq({'x', 'y', 'z'}), G.Total({1, 2, 3}), G.Total({})", "x+y+z,6,0")]
    [InlineData("return G.Names({G('p'), G('q')}), G.Label('h', {1.5, 2})", "p,q,h:1.5/2")]
    [InlineData("local g = G(); g.Labels = {'p', 'q'}; return #g.Labels, g.Labels[1]", "2,q")]
    // a host collection of the type passes as itself
    [InlineData("local L = CLR.System.Collections.Generic['List`1[System.String]']; local l = L(); l:Add('k'); return G.Seq(l)", "k")]
    // numbers as C# converts them from a Lua integer or float, and back
    [InlineData("return S.Byte(300), S.Long(2^40), S.Unsigned(-1), S.Letter(65), S.Truncated(2.75), S.Truncated(-2.75)", "44,1099511627776,4294967295,65,2,-2")]
    [InlineData("return S.Third(1), S.Next(0), S.Next('Angry'), S.Not(false)", "0.3333333432674408,2,5,true")]
    [InlineData("return math.type(S.Letter(65)), math.type(S.Byte(1)), math.type(S.Third(3)), math.type(S.Next(0))", "integer,integer,float,integer")]
    // Lua tables and functions as themselves, a host delegate as a callable value
    [InlineData("local t = {}; local f = function() end; return S.Table(t) == t, S.Function(f) == f, S.Table(nil) == nil, S.Twice()(21)", "true,true,true,42")]
    // a struct's members work on the copy in its userdata, written back after the call
    [InlineData("local t = T(2); t:Add(3); return t.Total, t:Twice()", "5,10")]
    [InlineData("local t = T(); t.Step = 2; t:Add(3); t.Total = t.Total + 1; return t.Total, t.Step, T.Of(4).Step", "7,2,1")]
    [InlineData("local a = T(1); local b = S.Bumped(a, 5); return a.Total, b.Total", "1,6")]
    // instance methods of one form: a number, a struct; a failure raised from inside
    [InlineData("local s = S(); s:Bump(1.5); s:Move(T(2)); return s:Bump(0), s.Sum", "3.5,3.5")]
    [InlineData("local ok, e = pcall(function() S():Explode() end); return ok, e", "false,exploded")]
    [InlineData("local s = S(); local ok, e = pcall(s.Bump, T(), 1); return e", "invalid arguments to Brume.Platform.Tests.Lua.Fixtures.Shapes.Bump!")]
    [InlineData("local ok, e = pcall(T().Add, S(), 1); return e", "invalid arguments to Brume.Platform.Tests.Lua.Fixtures.Tally.Add!")]
    [InlineData("local s = S(); local ok, e = pcall(s.Move, s, V3()); return e", "invalid arguments to Brume.Platform.Tests.Lua.Fixtures.Shapes.Move!")]
    public void SnippetGivesExpectedResults(string snippet, string expected) => Assert.Equal(expected, RunBoth(snippet));

    private const string MapOfInt = "System.Collections.Generic.Dictionary`2[System.String,System.Int32]";

    [Theory]
    [InlineData("G.Map({a = 1, b = 'x'})", "bad entry [\"b\"] in argument #1 (a " + MapOfInt + "): a string where a System.Int32 was expected")]
    [InlineData("G.Map({[1] = 1})", "bad entry [1] in argument #1 (a " + MapOfInt + "): its key is a number where a System.String was expected")]
    [InlineData("G.Map({a = G()})", "bad entry [\"a\"] in argument #1 (a " + MapOfInt + "): a Brume.Platform.Tests.Lua.Fixtures.Gadget where a System.Int32 was expected")]
    [InlineData("G.Nested({a = {1, 'two'}})",
        "bad entry [\"a\"][2] in argument #1 (a System.Collections.Generic.IDictionary`2[System.String,System.Collections.Generic.List`1[System.Int32]]): a string where a System.Int32 was expected")]
    [InlineData("G.Moods({Happy = V3()})",
        "bad entry [\"Happy\"] in argument #1 (a System.Collections.Generic.IReadOnlyDictionary`2[Brume.Platform.Tests.Lua.Fixtures.Mood,System.Numerics.Vector3]): its key is a string where a Brume.Platform.Tests.Lua.Fixtures.Mood was expected")]
    [InlineData("G.Seq({'a', 'b', x = 'c'})", "bad entry [\"x\"] in argument #1 (a System.Collections.Generic.IList`1[System.String]): a sequence has only the keys 1, 2, 3 and on")]
    [InlineData("G.Total({1, 2, nil, 4})", "bad entry [3] in argument #1 (a System.Int32[]): it is missing, and a sequence has no holes (entries go on to [4])")]
    [InlineData("G.Label('h', {1, true})", "bad entry [2] in argument #2 (a System.Collections.Generic.List`1[System.Double]): a boolean where a System.Double was expected")]
    [InlineData("local g = G(); g.Labels = {1}", "bad entry [1] in argument #1 (a System.Collections.Generic.List`1[System.String]): a number where a System.String was expected")]
    public void ATableWithABadEntryFailsNamingTheEntry(string snippet, string message) =>
        Assert.Equal(message, RunBoth("local ok, e = pcall(function() " + snippet + " end); return e"));

    [Fact]
    public void ATableWhoseKeysMeetOnTheHostSideIsRefused()
    {
        // Angry is 2: two Lua keys, one host key.
        var message = Run("local ok, e = pcall(G.Moods, {Angry = V3(), [2] = V3()}); return e");
        Assert.Matches(@"^bad entry \[(""Angry""|2)\] in argument #1 \(.*\): its key converts to the key of another entry$", message);
    }

    [Theory]
    [InlineData("G.Pick({})", "Pick")]
    [InlineData("G.Pick(1, 2, 3)", "Pick")]
    [InlineData("G.Add('a', 1, 2)", "Add")]
    [InlineData("G.Add(1, 2)", "Add")]
    // numbers only: too many, a trailing nil, a string that reads as a number
    [InlineData("G.Add(1, 2, 3, 4)", "Add")]
    [InlineData("G.Add(1, 2, nil)", "Add")]
    [InlineData("G.Add('1', 2, 3)", "Add")]
    [InlineData("G.Describe({})", "Describe")]
    [InlineData("G.Scale(1, 2)", "Scale")]
    [InlineData("local g = G(); g.Raise(1)", "Raise")]
    [InlineData("local g = G(); g.Position = 3", "Position")]
    [InlineData("G(1, 2, 3, 4)", "New")]
    [InlineData("G.Map(5)", "Map")]
    [InlineData("G.Seq(G())", "Seq")]
    [InlineData("G.Seq(G)", "Seq")]
    public void CallThatFitsNoFormRaisesInvalidArguments(string snippet, string operation)
    {
        var message = RunBoth("local ok, e = pcall(function() " + snippet + " end); return e");
        Assert.Equal("invalid arguments to Brume.Platform.Tests.Lua.Fixtures.Gadget." + operation + "!", message);
    }

    [Fact]
    public void HostCallsAndTheirErrorsWorkInsideCoroutines()
    {
        var result = Run("""
            local co = coroutine.create(function(a)
              local g = G('in', 2)
              local ok, e = pcall(G.Fail, 'inner')
              local n = coroutine.yield(G.Add(a, g.Count, 1) .. ',' .. e)
              local s = G.Call(function(x, y) return x .. y end)
              G.Fail('outer ' .. n)
            end)
            local _, first = coroutine.resume(co, 1)
            local ok, second = coroutine.resume(co, 5)
            return first, ok, second
            """);
        Assert.Equal("4.0,inner,false,outer 5", result);
    }

    [Fact]
    public void MemberLookupsStayRightWhenManyKeysAndTypesShareALoop()
    {
        // More keys than the lookup's small cache holds, two types with a member of the same name (Kind,
        // Name), a key too long to be interned, numbers on a list and unknown names, read again and again.
        var result = Run("""
            local g, p = G('g', 5), G.Part()
            g.Tags[1] = 'q'
            local out
            for i = 1, 50 do
              local t = { g.Name, g.Count, g.Fixed, p.Kind, g.ANameLongerThanAnInternedLuaStringCanBe, g.Tags[1],
                          tostring(g.Nope), tostring(p.Name), tostring(g[1]), #g.Numbers, g.Mood, g.Position.X,
                          G.Describe(g.Mood), tostring(g.Raise ~= nil), tostring(p.Raise) }
              g:Raise('x')
              p.Kind = 'part' .. i
              out = table.concat(t, ' ')
            end
            return out
            """);
        Assert.Equal("g 5 fixed part49 41 q nil nil nil 3 0 0.0 Calm true nil", result);
    }

    [Fact]
    public void InstanceLookupsAnswerInsideTheInterpreterOnLinux()
    {
        // The native lookup is built on Linux only; elsewhere the host's own __index answers alone.
        Assert.Equal(OperatingSystem.IsLinux(), NativeIndex.IsAvailable);
    }

    [Fact]
    public void SameLiveObjectReachesLuaAsTheSameValue()
    {
        _env.Global["a"] = Fixtures.Gadget.Keep();
        Assert.Equal("true,true,1", Run("local t = {}; t[a] = 1; return G.Keep() == a, rawequal(G.Keep(), G.Keep()), t[G.Keep()]"));
        Assert.Same(Fixtures.Gadget.Keep(), _env.Global["a"]);
    }

    [Fact]
    public void SettingAReadOnlyMemberFailsInLua()
    {
        var message = Run("local ok, e = pcall(function() local g = G(); g.Fixed = 'x' end); return e");
        Assert.Equal("cannot set Brume.Platform.Tests.Lua.Fixtures.Gadget.Fixed", message);
    }

    [Fact]
    public void EventsAddAndRemoveLuaFunctions()
    {
        var g = new Fixtures.Gadget();
        _env.Global["g"] = g;
        _env.DoString("seen = {}; f = function(s) seen[#seen + 1] = s end; g.Changed:Add(f)");
        g.Raise("one");
        _env.DoString("g.Changed:Remove(f)");
        g.Raise("two");
        Assert.Equal("1,one", Format(_env.DoString("return #seen, seen[1]")));
    }
}
