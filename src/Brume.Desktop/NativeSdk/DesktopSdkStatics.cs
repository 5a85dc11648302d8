namespace Brume.Desktop.NativeSdk;

/// <summary>The static side of the Java class of the SDK manager: the one manager, which starts on first request.</summary>
internal sealed class DesktopSdkStatics(DesktopSdkContext sdk, DesktopSdkManager manager)
{
    private bool _started;

    public bool Started => _started;

    public DesktopSdkManager getInstance()
    {
        if (!_started)
        {
            _started = true;
            sdk.ReplyLater("init", "onInitFinished");
        }
        return manager;
    }
}
