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

    /// <summary>The native SDK's free-storage test, flagged as a call from a worker thread (the writer's).</summary>
    public override bool IsDiskFull() => SDK.Plugins.SystemPlugin.IsDiskFull(true);
}
