/*
 * Each enum type is read by reflection once into two lookup tables, name to number and number to
 * name, which are not changed after construction and are shared through a static cache.
 */
using System.Collections.Concurrent;

namespace Brume.Platform.Lua;

/// <summary>The names and numbers of an enum type, read once. Lua sees enum values as integers.</summary>
internal sealed class EnumInfo
{
    private static readonly ConcurrentDictionary<Type, EnumInfo> Cache = new();

    private readonly Dictionary<string, long> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<long, string> _byNumber = new();

    private EnumInfo(Type type)
    {
        Type = type;
        foreach (var name in Enum.GetNames(type))
        {
            var number = ToLong(Enum.Parse(type, name));
            _byName[name] = number;
            // When two names share a number, both parse, but NameOf gives the one Enum.GetNames
            // listed first.
            _byNumber.TryAdd(number, name);
        }
    }

    public Type Type { get; }

    public IReadOnlyDictionary<string, long> Names => _byName;

    public static EnumInfo Of(Type type) => Cache.GetOrAdd(type, t => new EnumInfo(t));

    public bool Has(string name) => _byName.ContainsKey(name);

    /// <summary>
    /// Matches one exact, case-sensitive name; numerals and comma-separated lists throw.
    /// </summary>
    public long Parse(string name) =>
        _byName.TryGetValue(name, out var v) ? v : throw new LuaBindingException("'" + name + "' is not a value of " + ObjectTranslator.LuaName(Type));

    /// <summary>
    /// Null for a number without a name of its own, such as an unnamed flag combination.
    /// </summary>
    public string? NameOf(long number) => _byNumber.GetValueOrDefault(number);

    /// <summary>
    /// Values of ulong enums above long.MaxValue wrap instead of overflowing: ulong.MaxValue
    /// becomes -1.
    /// </summary>
    public static long ToLong(object value) => Type.GetTypeCode(value.GetType()) switch
    {
        TypeCode.UInt64 => unchecked((long)Convert.ToUInt64(value)),
        _ => Convert.ToInt64(value),
    };
}
