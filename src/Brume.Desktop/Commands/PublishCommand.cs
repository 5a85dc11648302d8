/*
 * Turns a content folder into a published version. Run checks the command line, has
 * PackForPublishing pack into a temporary staging folder, passes the packed folder to
 * ContentPublisher.Publish and prints the outcome. Its argument checks come before packing, so a
 * usage error found there leaves no staging folder behind. The staging folder belongs to the
 * returned PackedContent, which deletes it when Run ends.
 */
using System.Globalization;
using Brume.Desktop.Packing;

namespace Brume.Desktop.Commands;

/// <summary>`brume publish`: packs the content and writes it as a version for a content server.</summary>
internal static class PublishCommand
{
    public static int Run(string[] args)
    {
        var line = CommandLine.Parse(args, new HashSet<string> { "compiled" }, "content", "version", "out", "key", "previous");
        line.Allow("content", "version", "out", "key", "previous", "compiled");
        if (line.Positional.Count > 0) throw new UsageException("publish takes no argument \"" + line.Positional[0] + "\"");
        var content = ContentLocator.Find(line.Get("content"));
        var version = line.Get("version") ?? throw new UsageException("publish needs --version X.Y.Z");
        if (!IsVersion(version)) throw new UsageException("--version must be three or more dot-separated whole numbers such as 1.0.1, not \"" + version + "\"");
        var outDir = line.Get("out") ?? throw new UsageException("publish needs --out DIR");
        var previous = line.Get("previous");
        if (previous != null && !File.Exists(Path.Combine(previous, ContentPublisher.ManifestName)))
            throw new UsageException("--previous " + previous + " holds no " + ContentPublisher.ManifestName);
        // Stays null without --key; the same null later selects the "not signed" message.
        using var key = line.Get("key") is { } keyPath ? ContentPublisher.ReadKey(keyPath) : null;

        PackedContent packed;
        try
        {
            packed = PackForPublishing(content, line.Has("compiled"));
        }
        catch (Packing.ContentPacker.PackException e)
        {
            Console.Error.WriteLine("brume publish: the content has faults; nothing was published:");
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        // Keeps the staging folder alive while Publish reads from it, and removes it on return or
        // when Publish throws.
        using var _ = packed;
        var outcome = ContentPublisher.Publish(packed.Folder, version, Path.GetFullPath(outDir), key, previous);

        var total = outcome.Manifest.manifiest.Sum(e => e.size);
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "published {0}: {1} files, {2:N0} bytes, {3} new on the server, in {4}",
            version, outcome.Manifest.manifiest.Count, total, outcome.NewOnServer, Path.GetFullPath(outDir)));
        Console.Out.WriteLine(key != null ? "manifest signed: " + ContentPublisher.SignatureName : "manifest not signed (no --key)");
        // When --previous was given but the outcome names no version, the heading falls back to
        // the path as typed.
        if (outcome.PreviousVersion != null || previous != null)
        {
            Console.Out.WriteLine("changes since " + (outcome.PreviousVersion ?? previous) + ": " + outcome.Changes.Count);
            foreach (var c in outcome.Changes) Console.Out.WriteLine("  " + c.Kind + " " + c.Path);
        }
        return 0;
    }

    /// <summary>
    /// Packs the content as `brume pack` does into a staging folder that goes when the publish ends, and answers
    /// the packed package folder: its files are the content version, at the paths a version directory holds.
    /// </summary>
    internal static PackedContent PackForPublishing(string contentDir, bool compiled)
    {
        var staging = Directory.CreateTempSubdirectory("brume-publish-").FullName;
        // Until PackedContent exists nobody else owns the staging folder, so a failed pack must
        // delete it here. The rethrow lets Run turn a PackException into exit code 1.
        try
        {
            Packing.ContentPacker.Pack(contentDir, staging, compiled);
        }
        catch
        {
            Directory.Delete(staging, recursive: true);
            throw;
        }
        var packed = Path.Combine(staging, "Vellix");
        // Does nothing if packing already made the folder; otherwise the caller still gets a path
        // that exists.
        Directory.CreateDirectory(packed);
        return new PackedContent(packed, staging);
    }

    /// <summary>A folder of packed content inside a staging folder that is removed on dispose.</summary>
    internal sealed record PackedContent(string Folder, string Staging) : IDisposable
    {
        public void Dispose()
        {
            // A file still in use must not turn a finished publish into a failure, so an
            // IOException only leaves the temporary folder behind.
            try
            {
                Directory.Delete(Staging, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool IsVersion(string text)
    {
        var parts = text.Split('.');
        // "1.0.1" passes; "1.0" has too few parts, "1..2" has an empty one, and "1.0.3000000000"
        // fails because its last part exceeds int's 2147483647.
        return parts.Length >= 3 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit) && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _));
    }
}
