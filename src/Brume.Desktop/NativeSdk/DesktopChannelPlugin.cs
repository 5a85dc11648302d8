using Brume.Platform.Logging;

namespace Brume.Desktop.NativeSdk;

/// <summary>"CHANNEL_PLUGIN" on the desktop: there is no store to update from.</summary>
internal sealed class DesktopChannelPlugin
{
    public void doUpdateApp() => EngineLog.Info("desktop SDK: doUpdateApp: the desktop build has no store to update from");
}
