using System.Globalization;
using Brume.Desktop.Commands;
using Brume.Desktop.Packing;
using Brume.Platform.App;
using Brume.Platform.Logging;

namespace Brume.Desktop.Servers;

/// <summary>
/// What `brume play` serves so that the content's hot update runs out of the box: when the content's
/// "hotUpdateServer" is a loopback address, the content is published as its next patch version into
/// build/published and served there for the length of the game.
/// </summary>
internal static class PlayContentServer
{
    public const string ServerSetting = "hotUpdateServer";

    /// <summary>The running server, or null when the setting names no loopback server or it cannot start.</summary>
    public static ContentHttpServer? Start(ContentSettings content)
    {
        var setting = content.GetString(ServerSetting);
        if (string.IsNullOrEmpty(setting) || !Uri.TryCreate(setting, UriKind.Absolute, out var uri) || !uri.IsLoopback || uri.Scheme != Uri.UriSchemeHttp || uri.AbsolutePath != "/")
            return null;
        // A game as it ships (exported, without its sources) has no next version to make.
        if (!Directory.Exists(Path.Combine(content.Folder, Packing.ContentPacker.SourceFolder))) return null;
        var next = NextPatch(content.VersionName);
        if (next == null) return null;
        var published = Path.Combine(content.Folder, "build", "published");
        try
        {
            using (var packed = PublishCommand.PackForPublishing(content.Folder, compiled: false))
                ContentPublisher.Publish(packed.Folder, next, published, key: null, previousDir: null, republish: true);
            var server = Listen(published, uri.Port);
            if (server.Port != uri.Port)
            {
                // Another program (a second game, a server) holds the configured port: this game's update asks
                // its own server, so two games on one machine never see each other's content.
                Environment.SetEnvironmentVariable(ContentSettings.EnvironmentName(ServerSetting), server.Prefix);
                EngineLog.Warning("content server: port " + uri.Port + " is in use; serving on " + server.Port + " instead, and the game's " + ServerSetting + " is " + server.Prefix);
            }
            EngineLog.Info("content server: serving content version " + next + " from " + published + " at " + server.Prefix);
            return server;
        }
        catch (Exception e) when (e is UsageException or IOException or UnauthorizedAccessException or Packing.ContentPacker.PackException)
        {
            EngineLog.Warning("content server not started (" + e.Message + "); the game runs without one");
            return null;
        }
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
