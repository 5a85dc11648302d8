namespace Brume.Platform.Lua;

/// <summary>
/// A Lua table held by the host. Reads and writes by key go through the table's metatable, as in Lua; a table
/// without one is read and written raw, without a call into Lua.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    private protected override string Kind => "table";

    /// <summary>The value under the key: a host object, number (double, or long for an integer), text, bool, table, function, or null for nil.</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set<object?>(key, value);
    }

    public T? Get<T>(string key)
    {
        if (typeof(T) == typeof(double) && NativeHost.IsAvailable && TryGetNumber(key, out var number)) return (T)(object)number;
        return Env.Translator.GetField<T>(this, key);
    }

    /// <summary>Sets the value under the key, pushed as its static type (a number or vector without boxing); null is nil.</summary>
    public void Set<T>(string key, T value)
    {
        if (typeof(T) == typeof(double) && NativeHost.IsAvailable && TrySetNumber(key, (double)(object)value!)) return;
        Env.Translator.SetField(this, key, value);
    }

    /// <summary>The entries with a text key and a number value, in the table's own order (raw, without the metatable).</summary>
    public List<KeyValuePair<string, double>> GetNumberEntries() => Env.Translator.NumberEntries(this);

    public LuaTable? GetMetatable() => Env.Translator.GetMetatable(this);

    // A number read or written in a table without a metatable is one native call; false (nothing done) for a
    // table with one, which the translator reads and writes through a protected call.
    private unsafe bool TryGetNumber(string key, out double value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var reference = LiveReference;
        var l = Env.State;
        double v;
        var done = NativeHost.GetNumber(l, reference, Env.Translator.KeyRef(l, key), &v) != 0;
        value = v;
        return done;
    }

    private unsafe bool TrySetNumber(string key, double value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var reference = LiveReference;
        var l = Env.State;
        return NativeHost.SetNumber(l, reference, Env.Translator.KeyRef(l, key), value) != 0;
    }

    public override string ToString() => "LuaTable#" + Reference;
}
