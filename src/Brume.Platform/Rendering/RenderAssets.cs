using System.Globalization;
using Brume.Platform.Lua;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Rendering;

/// <summary>
/// The scene-file loaders of drawing assets: textures and sprites from PNG files, materials, meshes and animation
/// clips from their JSON files,
/// and fonts from font files ("fonts/title.ttf", "fonts/set.ttc#2" for a collection's third face) or from the
/// installed fonts ("system:Noto Sans CJK SC"). Each asset path is loaded once.
/// </summary>
public static class RenderAssets
{
    private static readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);
    private static bool _registered;

    [ScriptHidden]
    public static void RegisterLoaders()
    {
        if (_registered) return;
        _registered = true;
        AssetLoaders.Register(path => Cached(path, Texture.LoadOrStandIn));
        // A content version may bring a new image without its unchanged description, or the other way round.
        AssetLoaders.Register(path => CachedAt(AssetLoaders.Resolve(path) + "|" + AssetLoaders.Resolve(path + ".json"),
            () => Sprite.Load(AssetLoaders.Resolve(path), AssetLoaders.Resolve(path + ".json"))));
        AssetLoaders.Register(path => Cached(path, Material.Load));
        AssetLoaders.Register(LoadFont);
        AssetLoaders.Register(path => Cached(path, Mesh.Load));
        AssetLoaders.Register(path => Shader.Find(path) ?? throw new FileNotFoundException("no shader named " + path));
        AssetLoaders.Register(path => Cached(path, Animation.AnimationClip.Load));
    }

    public static Font LoadFont(string path)
    {
        if (path.StartsWith("system:", StringComparison.Ordinal))
        {
            var family = path["system:".Length..];
            return CachedAt("system:" + family, () => Font.FromSystem(family) ?? throw new FileNotFoundException("no installed font matches " + family));
        }
        var index = 0;
        var hash = path.LastIndexOf('#');
        if (hash > 0 && int.TryParse(path[(hash + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
        {
            index = i;
            path = path[..hash];
        }
        var file = AssetLoaders.Resolve(path);
        return CachedAt(file + "#" + index.ToString(CultureInfo.InvariantCulture), () => Font.Load(file, index));
    }

    /// <summary>Loads the file an asset path resolves to, once per file: a content version that brings its own copy is a new file.</summary>
    private static T Cached<T>(string path, Func<string, T> load) where T : class
    {
        var file = AssetLoaders.Resolve(path);
        return CachedAt(file, () => load(file));
    }

    private static T CachedAt<T>(string file, Func<T> load) where T : class
    {
        var key = typeof(T).Name + ":" + file;
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var known)) return (T)known;
        }
        var loaded = load();
        lock (Cache) Cache[key] = loaded;
        return loaded;
    }
}
