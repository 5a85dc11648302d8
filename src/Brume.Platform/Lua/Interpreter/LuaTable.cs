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

    public T? Get<T>(string key) => Env.Translator.GetField<T>(this, key);

    /// <summary>Sets the value under the key, pushed as its static type (a number or vector without boxing); null is nil.</summary>
    public void Set<T>(string key, T value) => Env.Translator.SetField(this, key, value);

    /// <summary>The entries with a text key and a number value, in the table's own order (raw, without the metatable).</summary>
    public List<KeyValuePair<string, double>> GetNumberEntries() => Env.Translator.NumberEntries(this);

    public LuaTable? GetMetatable() => Env.Translator.GetMetatable(this);

    public override string ToString() => "LuaTable#" + Reference;
}
