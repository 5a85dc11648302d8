using Brume.Platform.Content;
using Brume.Platform.Storage;

namespace Brume.Desktop.Packing;

/// <summary>
/// Builds the package data folder from a content folder: one bundle per Lua script under "Vellix/lua/", and
/// the other assets (scenes, images, shaders, fonts, pages) copied under "Vellix/". Lua sources live in the
/// content's development folder "Developer/Lua/", where the development editor reads them directly.
/// </summary>
internal static class ContentPacker
{
    public const string SourceFolder = "Developer/Lua";

    private static readonly string[] NotPacked = ["Developer", "build", ".git"];

    public sealed record Result(int Scripts, long ScriptBytes, int Assets, long AssetBytes, IReadOnlyList<string> Written);

    public sealed class PackException(string message) : Exception(message);

    /// <summary>The script bundle file and asset name of a script path such as "app/MyApp".</summary>
    public static (string File, string Asset) BundleOf(string outDir, string path) =>
        (outDir + "/Vellix/lua/" + path.ToLowerInvariant() + ".lua.bytes.ab", "Assets/Lua/" + path + ".lua.bytes");

    /// <summary>Whether the content is a game as it ships: without its script sources, so only its package runs.</summary>
    public static bool IsShipped(string contentDir) => !Directory.Exists(Path.Combine(contentDir, SourceFolder));

    /// <summary>Whether some script or asset has no packed copy yet or changed after its copy was written.</summary>
    public static bool IsStale(string contentDir, string outDir)
    {
        foreach (var (path, file) in Sources(contentDir))
        {
            if (IsOlder(BundleOf(outDir, path).File, file)) return true;
        }
        foreach (var file in Assets(contentDir))
        {
            if (IsOlder(outDir + "/Vellix/" + Path.GetRelativePath(contentDir, file).Replace('\\', '/'), file)) return true;
        }
        return false;
    }

    private static bool IsOlder(string packed, string source) =>
        !File.Exists(packed) || File.GetLastWriteTimeUtc(packed) < File.GetLastWriteTimeUtc(source);

    /// <summary>Checks every source, scene and template first, then writes everything; nothing is written when one is wrong.</summary>
    public static Result Pack(string contentDir, string outDir, bool compiled)
    {
        var sources = Sources(contentDir).ToList();
        var chunks = new List<(string Path, byte[] Bytes)>();
        var errors = new List<string>();
        using (var lua = new LuaCompiler())
        {
            foreach (var (path, file) in sources)
            {
                var bytes = File.ReadAllBytes(file);
                var name = Path.GetRelativePath(contentDir, file).Replace(Path.DirectorySeparatorChar, '/');
                var error = lua.Check(bytes, name);
                if (error != null)
                {
                    errors.Add(error);
                    continue;
                }
                chunks.Add((path, compiled ? lua.Compile(bytes, name) : bytes));
            }
        }
        errors.AddRange(SceneChecker.Check(contentDir));
        if (errors.Count > 0) throw new PackException(string.Join(Environment.NewLine, errors));

        var written = new List<string>();
        long scriptBytes = 0;
        foreach (var (path, bytes) in chunks)
        {
            var (file, asset) = BundleOf(outDir, path);
            ContentBundleWriter.Write(file, [(asset, bytes)]);
            written.Add(file);
            scriptBytes += bytes.Length;
        }
        var assets = 0;
        long assetBytes = 0;
        foreach (var file in Assets(contentDir))
        {
            var relative = Path.GetRelativePath(contentDir, file).Replace(Path.DirectorySeparatorChar, '/');
            var target = outDir + "/Vellix/" + relative;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.Copy(file, target);
            written.Add(target);
            assets++;
            assetBytes += new FileInfo(file).Length;
        }
        // Sprites get their tight polygons once every asset, meta files included, is in place.
        foreach (var file in Assets(contentDir).Where(SpriteMeshes.IsImage))
        {
            var target = outDir + "/Vellix/" + Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            var meta = SpriteMeshes.Write(file, target);
            if (meta != null && !written.Contains(meta)) written.Add(meta);
        }
        return new Result(chunks.Count, scriptBytes, assets, assetBytes, written);
    }

    /// <summary>Every Lua source with its script path ("app/MyApp"), in a stable order.</summary>
    public static IEnumerable<(string Path, string File)> Sources(string contentDir)
    {
        var root = Path.Combine(contentDir, SourceFolder);
        if (!Directory.Exists(root)) yield break;
        foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            yield return (relative[..^".lua".Length], file);
        }
    }

    private static IEnumerable<string> Assets(string contentDir)
    {
        foreach (var file in Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(contentDir, file).Replace(Path.DirectorySeparatorChar, '/');
            var top = relative.Split('/')[0];
            if (Array.IndexOf(NotPacked, top) >= 0 || top.StartsWith('.')) continue;
            yield return file;
        }
    }
}
