namespace Vellix.HotUpdate;

/// <summary>
/// Tells a full disk from other input/output errors by the error itself, on whatever volume it happened: the
/// words of the desktop systems ("disk full", "not enough space", "No space left on device", Android's
/// "ENOSPC") and the Windows error numbers.
/// </summary>
internal static class DiskFull
{
    private const int ENOSPC = 28;
    private const int ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);
    private const int ERROR_DISK_FULL = unchecked((int)0x80070070);

    private static readonly string[] Words = ["disk full", "enough space", "no space left", "enospc"];

    public static bool Says(IOException e)
    {
        if (e.HResult is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL) return true;
        if (!OperatingSystem.IsWindows() && e.HResult == ENOSPC) return true;
        var message = e.Message.ToLowerInvariant();
        foreach (var w in Words)
        {
            if (message.Contains(w, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
