/*
 * Gives Lua scripts host members to call, with parameter and return types chosen so that the
 * answer shows how each value was converted. Gadget covers overloads, optional and by-reference
 * parameters, collections, delegates and an event; Shapes and the struct Tally cover plain
 * conversions and calls that change their target. Many methods return their argument or a short
 * text built from it, so a change to a returned text or default also changes what the tests
 * expect. Created and Kept are static and outlive a single test, while other state belongs to one
 * instance.
 */
using System.Numerics;
using Brume.Platform.Lua;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Tests.Lua.Fixtures;

/// <summary>
/// The values leave gaps, so a lookup by number differs from one by position: 5 gives Sleepy and 1
/// names nothing.
/// </summary>
public enum Mood
{
    Calm = 0,
    Angry = 2,
    Sleepy = 5,
}

/// <summary>A small host class with the member shapes scripts use.</summary>
public class Gadget
{
    /// <summary>
    /// Only the parameterless constructor raises this, because the other one does not chain to it.
    /// </summary>
    public static int Created;

    public int Count;
    public readonly string Fixed = "fixed";

    public Gadget() => Created++;

    public Gadget(string name, int count = 3)
    {
        Name = name;
        Count = count;
    }

    public string? Name { get; set; }
    public string Broken => throw new InvalidOperationException("broken getter");
    public int ANameLongerThanAnInternedLuaStringCanBe { get; set; } = 41;
    public Vector3 Position { get; set; }
    public Color Tint { get; set; }
    public Mood Mood { get; set; }
    public byte[]? Data { get; set; }
    public int[] Numbers { get; } = [10, 20, 30];
    public List<string> Tags { get; } = ["a", "b"];

    public event Action<string>? Changed;

    public void Raise(string text) => Changed?.Invoke(text);

    public static double Add(double a, double b, double c) => a + b + c;

    public static string Pick(int value) => "int";
    /// <summary>
    /// A nil argument must land here although Gadget is a reference type too, and null and "" give
    /// different texts.
    /// </summary>
    public static string Pick(string? value) => "string:" + (value == null ? "nil" : value == "" ? "empty" : value);
    public static string Pick(bool value) => "bool";
    public static string Pick(Gadget value) => "gadget";
    public static string Pick(int a, int b) => "two";

    public static int Sum(params int[] values) => values.Sum();

    /// <summary>
    /// The separator also follows the head when rest is empty: 'a' alone gives "a-", while 'a',
    /// '+', 'b', 'c' gives "a+b+c".
    /// </summary>
    public static string Join(string head, string sep = "-", params string[] rest) => head + sep + string.Join(sep, rest);

    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static void Twice(ref int value) => value *= 2;

    public static int Length(byte[]? data) => data?.Length ?? -1;

    /// <summary>
    /// Zero bytes come first and in the middle, so a conversion that stopped at a zero would lose
    /// data.
    /// </summary>
    public static byte[] Bytes() => [0, 65, 0, 66];

    public static string Describe(Mood mood) => mood.ToString();

    public static string? Nothing() => null;

    public static string Empty() => "";

    public static bool IsNull(Gadget? g) => g == null;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static Vector3 Scale(Vector3 v, float k) => v * k;

    public static Quaternion Spin(Quaternion q) => q;

    /// <summary>
    /// Moves each edge out by one: 0, 0, 2, 2 becomes -1, -1, 4, 4.
    /// </summary>
    public static Rect Grow(Rect r) => new(r.X - 1, r.Y - 1, r.Width + 2, r.Height + 2);

    public static object? Echo(object? value) => value;

    public static string Call(Func<string, double, string> f) => f("n", 2.5);

    public List<string> Labels { get; set; } = [];

    /// <summary>
    /// Sorted by key because a dictionary promises no order; null gives "nil" and an empty map
    /// gives "".
    /// </summary>
    public static string Map(Dictionary<string, int>? map) =>
        map == null ? "nil" : string.Join(",", map.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value));

    public static string Nested(IDictionary<string, List<int>> map) =>
        string.Join(",", map.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + ":" + string.Join("/", e.Value)));

    public static string Moods(IReadOnlyDictionary<Mood, Vector3> map) =>
        string.Join(",", map.OrderBy(e => e.Key).Select(e => e.Key + "=" + e.Value.X));

    public static string Seq(IList<string> list) => string.Join("+", list);

    public static int Total(int[] values) => values.Sum();

    public static string Names(IEnumerable<Gadget> gadgets) => string.Join(",", gadgets.Select(g => g.Name));

    public static string Label(string head, List<double> values) => head + ":" + string.Join("/", values);

    public static Gadget? Kept;

    /// <summary>
    /// Creates the object on the first call and returns that same one afterwards, which identity
    /// checks in Lua rely on.
    /// </summary>
    public static Gadget Keep() => Kept ??= new Gadget("kept");

    public class Part
    {
        public string Kind { get; set; } = "part";
    }
}

/// <summary>A record-taking callback shape like those the framework declares.</summary>
public delegate void ProgressCallback(ProgressInfo info);

public sealed class ProgressInfo
{
    public long Done { get; set; }
    public long Total { get; set; }
}

/// <summary>A struct that travels by copy, with members that change it: a call on it writes the copy back.</summary>
public struct Tally
{
    public int Total;

    public Tally(int total) => Total = total;

    public int Step { get; set; }

    /// <summary>
    /// A Step below 1 counts as 1, so a new Tally with Step 0 still adds n; with Step 2, adding 3
    /// gives 6.
    /// </summary>
    public void Add(int n) => Total += n * Math.Max(Step, 1);

    public readonly int Twice() => Total * 2;

    public static Tally Of(int total) => new(total) { Step = 1 };
}

/// <summary>Members of the number, text and reference shapes the generated entries convert, each returning what it got.</summary>
public sealed class Shapes
{
    public double Sum;

    /// <summary>
    /// The value arrives already narrowed: 300 from Lua comes back as 44, which is 300 - 256.
    /// </summary>
    public static byte Byte(byte value) => value;
    public static long Long(long value) => value;
    public static uint Unsigned(uint value) => value;
    public static char Letter(int code) => (char)code;
    public static float Third(float value) => value / 3;
    public static int Truncated(int value) => value;
    public static Mood Next(Mood mood) => mood == Mood.Calm ? Mood.Angry : Mood.Sleepy;
    public static bool Not(bool value) => !value;
    public static LuaTable? Table(LuaTable? table) => table;
    public static LuaFunction? Function(LuaFunction? function) => function;
    public static Func<int, int>? Twice() => n => n * 2;
    /// <summary>
    /// Changes its own copy of the struct, so the caller's value keeps its Total and only the
    /// result shows the sum.
    /// </summary>
    public static Tally Bumped(Tally tally, int n)
    {
        tally.Add(n);
        return tally;
    }

    /// <summary>
    /// Returns the new Sum, so a call with 0 reads it without changing it.
    /// </summary>
    public double Bump(double by) => Sum += by;

    public void Move(Tally by) => Sum += by.Total;

    public void Explode() => throw new InvalidOperationException("exploded");
}
