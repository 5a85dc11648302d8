using Brume.Platform.App;

namespace Brume.Platform.Core;

/// <summary>What a host tells the engine it starts: folders, run platform and the application's identity.</summary>
public sealed class EngineOptions
{
    public required Folders Folders { get; init; }

    public RunPlatform Platform { get; init; } = RunPlatform.Android;

    public string VersionName { get; init; } = "1.0.0";

    public string PackageIdentifier { get; init; } = "com.brume.game";

    /// <summary>Fixes the reported network state (tests, offline runs); null asks the system.</summary>
    public NetworkReachability? Reachability { get; init; }

    /// <summary>Opens a URL for the user; null only logs the request.</summary>
    public Action<string>? UrlOpener { get; init; }
}
