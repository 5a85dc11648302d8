using Brume.Platform.Core;

namespace Vellix.HotUpdate;

/// <summary>The game's controller: asks the native SDK whether the storage is full, from the writer's thread.</summary>
public class BrumeController : Controller
{
    public BrumeController()
    {
    }

    public BrumeController(Action<CheckResult>? checkLuaCallback, Action<ProgressResult>? progressLuaCallback, Action<long>? speedLuaCallback,
        Action<ErrorFileInfo>? logLuaCallback, Action<CompleteResult>? completeLuaCallback, int lowSpeed)
        : base(checkLuaCallback, progressLuaCallback, speedLuaCallback, logLuaCallback, completeLuaCallback, lowSpeed)
    {
    }

    public override bool IsDiskFull() => NativeDiskFullQuery(true);

    /// <summary>
    /// The native SDK's free-storage test, called with true because the caller is a worker thread. Until the SDK
    /// bridge's SystemPlugin is wired in here, it stands in with the same rule on the writable data folder's drive:
    /// full below 100 MiB free.
    /// </summary>
    internal static Func<bool, bool> NativeDiskFullQuery { get; set; } = StandInIsDiskFull;

    private const long StandInMinFreeMiB = 100;

    private static bool StandInIsDiskFull(bool isOtherThread)
    {
        try
        {
            var drive = new DriveInfo(Path.GetFullPath(Engine.Current.Folders.WritableData));
            return drive.AvailableFreeSpace / (1024 * 1024) < StandInMinFreeMiB;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or InvalidOperationException)
        {
            // As on the phone: a storage figure that cannot be read counts as no space.
            return true;
        }
    }
}
