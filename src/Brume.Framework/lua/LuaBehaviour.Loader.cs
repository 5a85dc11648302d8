using Brume.Platform.App;
using Brume.Platform.Content;
using Brume.Platform.Core;
using Brume.Platform.Logging;
using Vellix.HotUpdate;

/// <summary>The script loader: finds a dotted script path in the search folders' bundles or the development folders.</summary>
public partial class LuaBehaviour
{
    public static List<string> luaSearchPaths = new();
    public static Dictionary<string, byte[]> luaScriptDict = new(StringComparer.Ordinal);

    public static void addSearchPaths(string path) => luaSearchPaths.Add(path);

    public static void clearSearchPaths()
    {
        luaSearchPaths.Clear();
        clearCache();
        luaSearchPaths.Add(Engine.Current.Folders.PackageData + "/Vellix");
    }

    public static void clearCache() => luaScriptDict.Clear();

    /// <summary>The bytes of a script (source or precompiled chunk), or null when no folder has it.</summary>
    public static byte[]? loadLuaScriptText(string scriptPath, bool cache)
    {
        var path = scriptPath.Replace('.', '/');
        if (luaScriptDict.TryGetValue(path, out var cached)) return cached;
        var engine = Engine.Current;
        var bytes = VersionUtil.IsDebugLua() || !IsDevelopmentEditor(engine.App.Platform)
            ? SearchBundles(path, engine.Folders.PackageData)
            : ReadDevelopmentFile(path, engine.Folders.AppData);
        if (cache && bytes != null) luaScriptDict[path] = bytes;
        return bytes;
    }

    /// <summary>
    /// The name a script's chunk carries in Lua errors and tracebacks: the file it is read from, relative to the
    /// content ("@Developer/Lua/game/menu.lua", so errors read "Developer/Lua/game/menu.lua:82:"), when the
    /// development editor reads it from a file; the script path otherwise.
    /// </summary>
    public static string ChunkNameOf(string scriptPath)
    {
        var engine = Engine.Current;
        if (VersionUtil.IsDebugLua() || !IsDevelopmentEditor(engine.App.Platform)) return scriptPath;
        var path = scriptPath.Replace('.', '/');
        foreach (var relative in new[] { "Developer/Lua/" + path + ".lua", "Lua/" + path + ".lua.bytes" })
        {
            if (File.Exists(engine.Folders.AppData + "/" + relative)) return "@" + relative;
        }
        return scriptPath;
    }

    internal static bool IsDevelopmentEditor(RunPlatform platform) => platform is RunPlatform.MacEditor or RunPlatform.WindowsEditor;

    /// <summary>Whether the run reads the content's own folders (the development editor) rather than the search folders.</summary>
    public static bool ReadsDevelopmentFolders(RunPlatform platform) => !VersionUtil.IsDebugResource() && IsDevelopmentEditor(platform);

    /// <summary>The search folders in the order an asset is looked up: the folder added last first.</summary>
    public static IReadOnlyList<string> AssetSearchFolders()
    {
        var folders = new string[luaSearchPaths.Count];
        for (var i = 0; i < folders.Length; i++) folders[i] = luaSearchPaths[folders.Length - 1 - i];
        return folders;
    }

    private static byte[]? SearchBundles(string path, string packageData)
    {
        var packageLower = packageData.ToLowerInvariant();
        var lowerPath = path.ToLowerInvariant();
        for (var i = luaSearchPaths.Count - 1; i >= 0; i--)
        {
            var file = luaSearchPaths[i] + "/lua/" + lowerPath + ".lua.bytes.ab";
            try
            {
                if (!file.ToLowerInvariant().Contains(packageLower, StringComparison.Ordinal) && !File.Exists(file)) continue;
                var bundle = ContentBundle.LoadFromFile(file);
                if (bundle == null) continue;
                try
                {
                    var bytes = bundle.LoadAsset("Assets/Lua/" + path + ".lua.bytes");
                    if (bytes != null) return bytes;
                }
                finally
                {
                    bundle.Unload(true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // A folder whose bundle cannot be read counts as not having the script.
            }
        }
        EngineLog.Error("Lua assetBundle is missing : " + path + ".lua");
        return null;
    }

    private static byte[]? ReadDevelopmentFile(string path, string appData)
    {
        var first = appData + "/Developer/Lua/" + path + ".lua";
        var file = File.Exists(first) ? first : appData + "/Lua/" + path + ".lua.bytes";
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("lua file is missing : file://" + file + " " + e.Message);
            return null;
        }
    }
}
