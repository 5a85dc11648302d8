namespace Brume.Platform.Lua;

/// <summary>
/// Finds the entries the binding generator wrote for a class: a static class in the assembly that declares it
/// (the binding's own assembly for the .NET classes scripts reach), named after the class's full name by
/// <see cref="EntriesName"/>, whose nested Table lists them. Found by name, so a class with none costs one
/// look-up, and one with some loads only its small table.
/// </summary>
internal static class GeneratedEntries
{
    /// <summary>Set (to 1) in the environment, every member is compiled from expressions: to compare the two paths in a whole program.</summary>
    private static readonly bool Off = Environment.GetEnvironmentVariable("BRUME_LUA_COMPILED") == "1";

    public static GeneratedMembers? For(Type type)
    {
        if (Off || type.IsGenericType || type.IsArray || type.FullName == null) return null;
        var name = EntriesName(type.FullName) + "+Table";
        var entries = type.Assembly.GetType(name, throwOnError: false) ?? typeof(GeneratedEntries).Assembly.GetType(name, throwOnError: false);
        return entries == null ? null : Read(entries);
    }

    /// <summary>
    /// The name of the generated class of the class named <paramref name="fullName"/> (as Type.FullName spells it):
    /// under BrumeLuaEntries, "_" doubled, "." written "_1" and "+" written "_2", so no two names meet.
    /// </summary>
    public static string EntriesName(string fullName) =>
        "BrumeLuaEntries.E_" + fullName.Replace("_", "__", StringComparison.Ordinal).Replace(".", "_1", StringComparison.Ordinal).Replace("+", "_2", StringComparison.Ordinal);

    private static GeneratedMembers Read(Type entries) => new((LuaEntryTable)Activator.CreateInstance(entries)!);
}
