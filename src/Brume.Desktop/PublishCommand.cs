using System.Globalization;

namespace Brume.Desktop;

/// <summary>`brume publish`: packs the content and writes it as a version for a content server.</summary>
internal static class PublishCommand
{
    public static int Run(string[] args)
    {
        var line = CommandLine.Parse(args, new HashSet<string>());
        line.Allow("content", "version", "out", "key", "previous");
        if (line.Positional.Count > 0) throw new UsageException("publish takes no argument \"" + line.Positional[0] + "\"");
        var content = ContentLocator.Find(line.Get("content"));
        var version = line.Get("version") ?? throw new UsageException("publish needs --version X.Y.Z");
        if (!IsVersion(version)) throw new UsageException("--version must be three or more dot-separated whole numbers such as 1.0.1, not \"" + version + "\"");
        var outDir = line.Get("out") ?? throw new UsageException("publish needs --out DIR");
        var previous = line.Get("previous");
        if (previous != null && !File.Exists(Path.Combine(previous, ContentPublisher.ManifestName)))
            throw new UsageException("--previous " + previous + " holds no " + ContentPublisher.ManifestName);
        using var key = line.Get("key") is { } keyPath ? ContentPublisher.ReadKey(keyPath) : null;

        using var packed = PackForPublishing(content);
        var outcome = ContentPublisher.Publish(packed.Folder, version, Path.GetFullPath(outDir), key, previous);

        var total = outcome.Manifest.manifiest.Sum(e => e.size);
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "published {0}: {1} files, {2:N0} bytes, {3} new on the server, in {4}",
            version, outcome.Manifest.manifiest.Count, total, outcome.NewOnServer, Path.GetFullPath(outDir)));
        Console.Out.WriteLine(key != null ? "manifest signed: " + ContentPublisher.SignatureName : "manifest not signed (no --key)");
        if (outcome.PreviousVersion != null || previous != null)
        {
            Console.Out.WriteLine("changes since " + (outcome.PreviousVersion ?? previous) + ": " + outcome.Changes.Count);
            foreach (var c in outcome.Changes) Console.Out.WriteLine("  " + c.Kind + " " + c.Path);
        }
        return 0;
    }

    /// <summary>
    /// The packed content whose files make up the published version. This is where the content is packed into
    /// script bundles once `brume pack` exists; until then the content folder's own files are published as they
    /// are, without its build output, from a staging copy that goes when the publish ends.
    /// </summary>
    internal static PackedContent PackForPublishing(string contentDir)
    {
        var staging = Directory.CreateTempSubdirectory("brume-publish-").FullName;
        var root = Path.GetFullPath(contentDir);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            if (relative.StartsWith("build" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var target = Path.Combine(staging, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return new PackedContent(staging, true);
    }

    /// <summary>A folder of packed content; a temporary one is removed on dispose.</summary>
    internal sealed record PackedContent(string Folder, bool Temporary) : IDisposable
    {
        public void Dispose()
        {
            if (!Temporary) return;
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool IsVersion(string text)
    {
        var parts = text.Split('.');
        // "1.0.1" passes; "1.0" has too few parts, "1..2" has an empty one, and "1.0.2147483648"
        // exceeds the int range.
        return parts.Length >= 3 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit) && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _));
    }
}
