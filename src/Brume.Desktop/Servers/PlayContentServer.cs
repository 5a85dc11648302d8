using System.Globalization;
using Brume.Desktop.Commands;
using Brume.Desktop.Packing;
using Brume.Platform.App;
using Brume.Platform.Logging;
using Brume.Platform.Storage;
using Vellix.HotUpdate;

namespace Brume.Desktop.Servers;

/// <summary>
/// What `brume play` serves so that the content's hot update runs out of the box: when the content's
/// "hotUpdateServer" is a loopback address, the content is published into build/published and served there for
/// the length of the game. Play always runs what the author last saved: when the sources differ from what is
/// published or from what the data folder has installed, they are published as a version above both, so the
/// game updates to them; a version number never names two contents.
/// </summary>
internal static class PlayContentServer
{
    public const string ServerSetting = "hotUpdateServer";

    /// <summary>The running server, or null when the setting names no loopback server or it cannot start.</summary>
    public static ContentHttpServer? Start(ContentSettings content, Folders folders)
    {
        var setting = content.GetString(ServerSetting);
        if (string.IsNullOrEmpty(setting) || !Uri.TryCreate(setting, UriKind.Absolute, out var uri) || !uri.IsLoopback || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/")
            return null;
        // A game as it ships (exported, without its sources) has no next version to make.
        if (Packing.ContentPacker.IsShipped(content.Folder)) return null;
        var published = Path.Combine(content.Folder, "build", "published");
        try
        {
            var version = PublishSources(content, folders.WritableData, published);
            if (version == null) return null;
            var server = Listen(published, uri.Port);
            if (server.Port != uri.Port)
            {
                // Another program (a second game, a server) holds the configured port: this game's update asks
                // its own server, so two games on one machine never see each other's content.
                Environment.SetEnvironmentVariable(ContentSettings.EnvironmentName(ServerSetting), server.Prefix);
                EngineLog.Warning("content server: port " + uri.Port + " is in use; serving on " + server.Port + " instead, and the game's " + ServerSetting + " is " + server.Prefix);
            }
            EngineLog.Info("content server: serving content version " + version + " from " + published + " at " + server.Prefix);
            return server;
        }
        catch (Exception e) when (e is UsageException or IOException or UnauthorizedAccessException or Packing.ContentPacker.PackException)
        {
            EngineLog.Warning("content server not started (" + e.Message + "); the game runs without one");
            return null;
        }
    }

    /// <summary>
    /// Makes the published folder hold the sources as they are now and answers the version it serves (null when the
    /// content's version name has no patch number to count up). What is published already is kept when it is the
    /// sources and not older than what the data folder has installed; else the sources are published as the next
    /// patch above the package's, the published and the installed versions, and the log says so in one line.
    /// </summary>
    public static string? PublishSources(ContentSettings content, string writableData, string published)
    {
        var next = NextPatch(content.VersionName);
        if (next == null) return null;
        using var packed = PublishCommand.PackForPublishing(content.Folder, compiled: false);
        var sources = ContentPublisher.ManifestOf(packed.Folder, next);
        var served = ContentPublisher.ReadPublished(published);
        var installed = InstalledVersion(writableData, content.VersionName);
        var installedIsSources = installed == null || InstalledMatches(Path.Combine(writableData, "Vellix", installed), sources);
        if (served?.version != null && SameFiles(served, sources) && IsVersion(served.version) && Vellix.HotUpdate.Util.CompareVersion(served.version, content.VersionName) > 0)
        {
            var order = installed == null ? 1 : Vellix.HotUpdate.Util.CompareVersion(served.version, installed);
            // Newer than the install: the game updates to it. The install itself: up to date only when it holds these files.
            if (order > 0 || (order == 0 && installedIsSources)) return served.version;
        }
        var version = next;
        if (served?.version != null && IsVersion(served.version)) version = Highest(version, NextPatch(served.version));
        if (installed != null) version = Highest(version, NextPatch(installed));
        EngineLog.Info("content server: the sources differ from the installed (" + (installed ?? content.VersionName) + ") and the published (" + (served?.version ?? "none") + ") content; publishing them as " + version);
        ContentPublisher.Publish(packed.Folder, version, published, key: null, previousDir: null);
        return version;
    }

    /// <summary>
    /// The content version the data folder has installed (the settings store's), or null when the package's own
    /// runs (none stored, or one not above the package's).
    /// </summary>
    private static string? InstalledVersion(string writableData, string packageVersion)
    {
        var file = Path.Combine(writableData, SettingsStore.FileName);
        if (!File.Exists(file)) return null;
        var stored = new SettingsStore(file).GetString(VersionUtil.CLIENT_VERSION, "");
        return IsVersion(stored) && Vellix.HotUpdate.Util.CompareVersion(stored, packageVersion) > 0 ? stored : null;
    }

    /// <summary>
    /// Whether an installed version's folder shows the sources: every file it holds is the sources' file at that
    /// path (what it does not hold comes from the package, packed from the sources before the game starts).
    /// </summary>
    private static bool InstalledMatches(string versionFolder, Vellix.HotUpdate.AssetBundleJsonFile sources)
    {
        if (!Directory.Exists(versionFolder)) return true;
        var digests = sources.manifiest.ToDictionary(e => e.path, e => e.md5, StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(versionFolder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(versionFolder, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/').Any(part => part.StartsWith('.'))) continue;
            if (!digests.TryGetValue(relative, out var md5) || md5 != global::Util.MD5(File.ReadAllBytes(file))) return false;
        }
        return true;
    }

    private static bool SameFiles(Vellix.HotUpdate.AssetBundleJsonFile a, Vellix.HotUpdate.AssetBundleJsonFile b) =>
        a.manifiest.Count == b.manifiest.Count && ContentPublisher.Compare(a, b).Count == 0;

    private static string Highest(string a, string? b) => b != null && Vellix.HotUpdate.Util.CompareVersion(b, a) > 0 ? b : a;

    private static bool IsVersion(string text)
    {
        var parts = text.Split('.');
        return parts.Length >= 3 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit) && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _));
    }

    /// <summary>A server on the port, or on a free one when the port is taken.</summary>
    private static ContentHttpServer Listen(string published, int port)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new ContentHttpServer(published, attempt == 0 ? port : 0, line => EngineLog.Info("content server: " + line));
            }
            catch (UsageException) when (attempt < 4)
            {
                // Taken (or, for a free port, taken between finding it and listening): try a free one.
            }
        }
    }

    private static string? NextPatch(string version)
    {
        var parts = version.Split('.');
        if (parts.Length < 3 || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var patch)) return null;
        parts[2] = (patch + 1).ToString(CultureInfo.InvariantCulture);
        return string.Join('.', parts);
    }
}
