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

    // The author's notes (README.md) are for whoever edits the content, not assets a player's game reads.
    private static readonly string[] NotPacked = ["Developer", "build", ".git", "README.md"];

    /// <summary>What a pack wrote (scripts bundled, assets copied) and how many sources it found unchanged.</summary>
    public sealed record Result(int Scripts, long ScriptBytes, int Assets, long AssetBytes, IReadOnlyList<string> Written, int Unchanged = 0);

    public sealed class PackException(string message) : Exception(message);

    /// <summary>The script bundle file and asset name of a script path such as "app/MyApp".</summary>
    public static (string File, string Asset) BundleOf(string outDir, string path) =>
        (outDir + "/Vellix/lua/" + path.ToLowerInvariant() + ".lua.bytes.ab", "Assets/Lua/" + path + ".lua.bytes");

    /// <summary>Whether the content is a game as it ships: without its script sources, so only its package runs.</summary>
    public static bool IsShipped(string contentDir) => !Directory.Exists(Path.Combine(contentDir, SourceFolder));

    /// <summary>
    /// Whether some script or asset has no packed copy yet or changed after the last pack: against the last pack's
    /// state when there is one (sizes and times), else by the packed copies' times.
    /// </summary>
    public static bool IsStale(string contentDir, string outDir)
    {
        var state = PackState.Load(outDir);
        var seen = 0;
        foreach (var (path, file) in Sources(contentDir))
        {
            if (Differs(state, contentDir, file, BundleOf(outDir, path).File)) return true;
            seen++;
        }
        foreach (var file in Assets(contentDir))
        {
            if (Differs(state, contentDir, file, outDir + "/Vellix/" + Relative(contentDir, file))) return true;
            seen++;
        }
        // A source removed since the last pack leaves its packed copy behind until the next pack.
        return state != null && state.Sources.Count != seen;
    }

    private static bool Differs(PackState? state, string contentDir, string source, string packed)
    {
        if (state == null) return IsOlder(packed, source);
        if (!state.Sources.TryGetValue(Relative(contentDir, source), out var known) || !File.Exists(packed)) return true;
        var info = new FileInfo(source);
        return info.Length != known.Size || info.LastWriteTimeUtc.Ticks != known.Ticks;
    }

    private static bool IsOlder(string packed, string source) =>
        !File.Exists(packed) || File.GetLastWriteTimeUtc(packed) < File.GetLastWriteTimeUtc(source);

    private static string Relative(string contentDir, string file) => Path.GetRelativePath(contentDir, file).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>
    /// Checks the sources, scenes, templates and images first, then writes; nothing is written when one is wrong. After a
    /// pack into the same folder, only what changed is checked and written again: a changed script is checked and
    /// bundled; a changed asset is copied (an image checked and traced again, with its meta file); a changed scene or template
    /// is checked, and so is every scene that names a changed or removed asset; what was removed from the content
    /// goes from the package. A new program or a change between plain and precompiled scripts packs everything.
    /// </summary>
    public static Result Pack(string contentDir, string outDir, bool compiled)
    {
        var previous = PackState.Load(outDir);
        if (previous != null && (previous.Program != PackState.CurrentProgram || previous.Compiled != compiled)) previous = null;
        var state = new PackState { Program = PackState.CurrentProgram, Compiled = compiled };
        var known = previous ?? state;
        var changed = new HashSet<string>(StringComparer.Ordinal);
        void Note(string file, string packed)
        {
            var relative = Relative(contentDir, file);
            var now = known.Read(relative, file);
            state.Sources[relative] = now;
            if (previous == null || !previous.Sources.TryGetValue(relative, out var before) || before.Md5 != now.Md5 || !File.Exists(packed)) changed.Add(relative);
        }
        var sources = Sources(contentDir).ToList();
        var assets = Assets(contentDir).ToList();
        foreach (var (path, file) in sources) Note(file, BundleOf(outDir, path).File);
        foreach (var file in assets) Note(file, outDir + "/Vellix/" + Relative(contentDir, file));
        var removed = previous?.Sources.Keys.Where(k => !state.Sources.ContainsKey(k)).Order(StringComparer.Ordinal).ToList() ?? [];

        var chunks = new List<(string Path, byte[] Bytes)>();
        var errors = new List<string>();
        if (sources.Any(s => changed.Contains(Relative(contentDir, s.File))))
        {
            using var lua = new LuaCompiler();
            foreach (var (path, file) in sources)
            {
                var name = Relative(contentDir, file);
                if (!changed.Contains(name)) continue;
                var bytes = File.ReadAllBytes(file);
                var error = lua.Check(bytes, name);
                if (error != null)
                {
                    errors.Add(error);
                    continue;
                }
                chunks.Add((path, compiled ? lua.Compile(bytes, name) : bytes));
            }
        }
        // An image's meta file belongs to the image: a change to either traces the image again.
        var touchedAssets = changed.Concat(removed).Where(r => !r.StartsWith(SourceFolder + "/", StringComparison.Ordinal))
            .Select(r => r.EndsWith(".png.json", StringComparison.Ordinal) ? r[..^".json".Length] : r).ToHashSet(StringComparer.Ordinal);
        if (previous == null) errors.AddRange(SceneChecker.Check(contentDir));
        else if (touchedAssets.Count > 0) errors.AddRange(SceneChecker.Check(contentDir, scene => touchedAssets.Contains(scene) || NamesAny(contentDir, scene, touchedAssets)));
        errors.AddRange(ImageChecker.Check(contentDir, previous == null ? assets : assets.Where(a => changed.Contains(Relative(contentDir, a)))));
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
        var copied = 0;
        long assetBytes = 0;
        foreach (var file in assets)
        {
            var relative = Relative(contentDir, file);
            if (!changed.Contains(relative)) continue;
            var target = outDir + "/Vellix/" + relative;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.Copy(file, target);
            written.Add(target);
            copied++;
            assetBytes += new FileInfo(file).Length;
        }
        foreach (var relative in removed)
        {
            var script = relative.StartsWith(SourceFolder + "/", StringComparison.Ordinal) && relative.EndsWith(".lua", StringComparison.Ordinal);
            var target = script ? BundleOf(outDir, relative[(SourceFolder.Length + 1)..^".lua".Length]).File : outDir + "/Vellix/" + relative;
            File.Delete(target);
            if (SpriteMeshes.IsImage(relative)) File.Delete(target + ".json");
        }
        // Sprites get their tight polygons once every asset, meta files included, is in place.
        foreach (var file in assets.Where(SpriteMeshes.IsImage))
        {
            var relative = Relative(contentDir, file);
            if (!touchedAssets.Contains(relative)) continue;
            var meta = SpriteMeshes.Write(file, outDir + "/Vellix/" + relative);
            if (meta != null && !written.Contains(meta)) written.Add(meta);
        }
        Directory.CreateDirectory(outDir);
        state.Save(outDir);
        return new Result(chunks.Count, scriptBytes, copied, assetBytes, written, sources.Count + assets.Count - chunks.Count - copied);
    }

    /// <summary>Whether a scene or template file names one of the assets by its path.</summary>
    private static bool NamesAny(string contentDir, string scene, HashSet<string> assets)
    {
        var text = File.ReadAllText(Path.Combine(contentDir, scene));
        foreach (var asset in assets)
        {
            if (text.Contains("\"" + asset + "\"", StringComparison.Ordinal)) return true;
        }
        return false;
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
