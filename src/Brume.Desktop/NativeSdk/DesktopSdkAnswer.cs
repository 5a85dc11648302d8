namespace Brume.Desktop.NativeSdk;

/// <summary>
/// How the desktop native SDK answers one Java method: after how many seconds its reply message goes out, whether
/// it fails, and the texts it sends either way. A method that answers at once (an identifier, the notch) returns
/// <see cref="Reply"/>, or throws a Java exception when it fails; the delay does not apply to it.
/// </summary>
public sealed class DesktopSdkAnswer
{
    public double Delay { get; set; }

    public bool Fail { get; set; }

    public string? Reply { get; set; }

    public string? FailReply { get; set; }
}
