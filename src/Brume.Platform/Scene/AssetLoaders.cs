using System.Collections.Concurrent;
using Brume.Platform.Lua;

namespace Brume.Platform.Scene;

/// <summary>
/// How scene files turn an asset path into a value of a field's type. Subsystems register a loader per asset
/// type (textures, fonts, materials, templates); paths are relative to the content's folder.
/// </summary>
public static class AssetLoaders
{
    private static readonly ConcurrentDictionary<Type, Func<string, object?>> Loaders = new();

    /// <summary>The folder that asset paths in scene files are relative to when no search folders are set.</summary>
    [ScriptHidden]
    public static string? ContentRoot { get; set; }

    /// <summary>
    /// The folders an asset path is looked up in, first match first (a content version's folder before the
    /// package's). When set, <see cref="ContentRoot"/> is not consulted: a shipped game reads only what it ships.
    /// </summary>
    [ScriptHidden]
    public static Func<IReadOnlyList<string>>? SearchFolders { get; set; }

    [ScriptHidden]
    public static void Register<T>(Func<string, T?> loader) where T : class => Loaders[typeof(T)] = path => loader(path);

    public static bool TryLoad(Type type, string path, out object? value)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (Loaders.TryGetValue(t, out var loader))
            {
                value = loader(path);
                return true;
            }
        }
        if (type == typeof(string))
        {
            value = path;
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>
    /// The full path of an asset path: under the first search folder that holds it (or the last folder, so a
    /// missing file is named where it was expected), else under the content root when one is set.
    /// </summary>
    public static string Resolve(string path)
    {
        if (Path.IsPathRooted(path)) return path;
        var folders = SearchFolders?.Invoke();
        if (folders is { Count: > 0 })
        {
            foreach (var folder in folders)
            {
                var candidate = Path.Combine(folder, path);
                if (File.Exists(candidate) || Directory.Exists(candidate)) return candidate;
            }
            return Path.Combine(folders[^1], path);
        }
        return ContentRoot == null ? path : Path.Combine(ContentRoot, path);
    }

    /// <summary>The folders <see cref="Resolve"/> looks in, first match first.</summary>
    public static IReadOnlyList<string> Folders()
    {
        var folders = SearchFolders?.Invoke();
        if (folders is { Count: > 0 }) return folders;
        return ContentRoot == null ? [] : [ContentRoot];
    }
}
