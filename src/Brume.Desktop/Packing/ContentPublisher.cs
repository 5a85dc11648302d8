using System.Globalization;
using System.Security.Cryptography;
using Brume.Desktop.Commands;
using Vellix.HotUpdate;

namespace Brume.Desktop.Packing;

/// <summary>
/// Writes one content version for a content server: every file of a packed folder under its MD5 name (the
/// client asks for the server prefix followed by the MD5), the manifest "manifest.json" with sizes, and, with a
/// publisher key, its detached signature "manifest.json.sig". Files by MD5 never change, so one output folder
/// can hold every version; the manifest names the newest.
/// </summary>
internal static class ContentPublisher
{
    public const string ManifestName = "manifest.json";
    public const string SignatureName = "manifest.json.sig";

    public sealed record Change(char Kind, string Path);

    public sealed record Outcome(AssetBundleJsonFile Manifest, int NewOnServer, IReadOnlyList<Change> Changes, string? PreviousVersion);

    /// <summary>
    /// Publishes the files below <paramref name="packed"/> as the given version into <paramref name="outDir"/>.
    /// A version is published once: the same number never names two contents.
    /// </summary>
    public static Outcome Publish(string packed, string version, string outDir, ECDsa? key, string? previousDir)
    {
        AssetBundleJsonFile? previous = null;
        if (previousDir != null) previous = ReadNotNewer(previousDir, version, "previous published");
        // The output folder's own manifest names the version its server hands out now: never replace it by an
        // older one (or an equal one with other files), which would roll every player back.
        if (File.Exists(Path.Combine(outDir, ManifestName))) ReadNotNewer(outDir, version, "published");

        var manifest = ManifestOf(packed, version);
        var root = Path.GetFullPath(packed);

        Directory.CreateDirectory(outDir);
        var added = 0;
        foreach (var entry in manifest.manifiest)
        {
            var target = Path.Combine(outDir, entry.md5);
            if (File.Exists(target) && new FileInfo(target).Length == entry.size) continue;
            WriteAtomically(target, File.ReadAllBytes(Path.Combine(root, entry.path)));
            added++;
        }

        var manifestText = ManifestJson.Write(manifest);
        if (key != null) WriteAtomically(Path.Combine(outDir, SignatureName), System.Text.Encoding.ASCII.GetBytes(ManifestSignature.Sign(manifestText, key) + "\n"));
        else File.Delete(Path.Combine(outDir, SignatureName));
        WriteAtomically(Path.Combine(outDir, ManifestName), System.Text.Encoding.UTF8.GetBytes(manifestText));
        return new Outcome(manifest, added, previous == null ? [] : Compare(previous, manifest), previous?.version);
    }

    /// <summary>The manifest of the files below <paramref name="packed"/> as the given version (paths, digests, sizes), written nowhere.</summary>
    public static AssetBundleJsonFile ManifestOf(string packed, string version)
    {
        var manifest = new AssetBundleJsonFile { version = version };
        var root = Path.GetFullPath(packed);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Only the system's own separator becomes '/': a backslash inside a name stays and is refused.
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/').Any(part => part.StartsWith('.'))) continue;
            if (!ManifestJson.IsSafePath(relative)) throw new UsageException("the file name " + relative + " cannot travel in a manifest");
            var data = File.ReadAllBytes(file);
            manifest.manifiest.Add(new AssetBundleData { path = relative, md5 = global::Util.MD5(data), size = data.LongLength });
        }
        return manifest;
    }

    /// <summary>The manifest published in a folder, or null when it holds none or one that cannot be read.</summary>
    public static AssetBundleJsonFile? ReadPublished(string folder)
    {
        try
        {
            return ManifestJson.Read(File.ReadAllText(Path.Combine(folder, ManifestName)));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or IOException)
        {
            return null;
        }
    }

    /// <summary>Reads the manifest published in a folder and refuses a version that is not newer than it.</summary>
    private static AssetBundleJsonFile ReadNotNewer(string folder, string version, string what)
    {
        AssetBundleJsonFile manifest;
        try
        {
            manifest = ManifestJson.Read(File.ReadAllText(Path.Combine(folder, ManifestName)));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or IOException)
        {
            throw new UsageException("the " + what + " manifest in " + folder + " cannot be read: " + e.Message);
        }
        if (manifest.version != null && Vellix.HotUpdate.Util.CompareVersion(version, manifest.version) < 1)
            throw new UsageException("version " + version + " is not newer than the " + what + " version " + manifest.version);
        return manifest;
    }

    /// <summary>The files added (+), changed (~) and removed (-) from one manifest to the next, by path.</summary>
    public static List<Change> Compare(AssetBundleJsonFile before, AssetBundleJsonFile after)
    {
        var old = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in before.manifiest) old[e.path] = e.md5;
        var changes = new List<Change>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in after.manifiest)
        {
            seen.Add(e.path);
            if (!old.TryGetValue(e.path, out var md5)) changes.Add(new Change('+', e.path));
            else if (md5 != e.md5) changes.Add(new Change('~', e.path));
        }
        foreach (var path in old.Keys.Where(p => !seen.Contains(p)).Order(StringComparer.Ordinal)) changes.Add(new Change('-', path));
        return changes;
    }

    /// <summary>Reads a P-256 private key (PKCS #8 or SEC 1 PEM).</summary>
    public static ECDsa ReadKey(string pemPath)
    {
        if (!File.Exists(pemPath)) throw new UsageException("the key file " + pemPath + " does not exist");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(pemPath));
            if (key.KeySize != 256) throw new UsageException("the key " + pemPath + " must be a P-256 key, not one of " + key.KeySize.ToString(CultureInfo.InvariantCulture) + " bits");
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new UsageException("the key " + pemPath + " is not an EC private key in PEM: " + e.Message);
        }
        catch (UsageException)
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Writes beside the target and renames, so a server never hands out half a file.</summary>
    private static void WriteAtomically(string target, byte[] data)
    {
        Brume.Platform.Storage.AtomicFile.WriteAllBytes(target, data);
    }
}
