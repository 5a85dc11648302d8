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

    /// <summary>The folder that asset paths in scene files are relative to.</summary>
    [ScriptHidden]
    public static string? ContentRoot { get; set; }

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

    /// <summary>The full path of an asset path, under the content root when one is set.</summary>
    public static string Resolve(string path) =>
        ContentRoot == null || Path.IsPathRooted(path) ? path : Path.Combine(ContentRoot, path);
}
