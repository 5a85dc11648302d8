namespace Brume.Platform.Lua;

/// <summary>
/// An entry of a Lua table that does not convert to the host collection it stands for. <see cref="Path"/> names
/// the entry from the outermost table in, as Lua writes it (["a"][2]); the outermost read turns it into a
/// <see cref="LuaBindingException"/> that names the argument too.
/// </summary>
internal sealed class BadEntryException(string path, string problem) : Exception(path + ": " + problem)
{
    public string Path { get; } = path;

    public string Problem { get; } = problem;

    /// <summary>The same fault, seen from the table that holds the entry under <paramref name="key"/>.</summary>
    public BadEntryException Within(string key) => new(key + Path, Problem);
}
