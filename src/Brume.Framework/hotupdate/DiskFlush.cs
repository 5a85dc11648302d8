using System.Runtime.InteropServices;

namespace Vellix.HotUpdate;

/// <summary>
/// Puts written files on the disk before a run reports success. On Linux and Android one syncfs of the
/// volume does it for every file and directory entry at once (a flush per file would cost a journal commit
/// per file); elsewhere, or when syncfs is refused, each file is flushed in turn.
/// </summary>
internal static partial class DiskFlush
{
    /// <summary>Whether one sync of the volume may stand for the flush of each file; tests switch it off to try the other way.</summary>
    internal static bool VolumeSync { get; set; } = true;

    public static void Flush(IReadOnlyCollection<string> files)
    {
        if (files.Count == 0) return;
        if (VolumeSync && (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()) && SyncVolume(files.First())) return;
        foreach (var path in files)
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            file.Flush(flushToDisk: true);
        }
    }

    private static bool SyncVolume(string anyFile)
    {
        using var handle = File.OpenHandle(anyFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        try
        {
            if (syncfs((int)handle.DangerousGetHandle()) == 0) return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        var errno = Marshal.GetLastPInvokeError();
        // A full disk can surface only now, when delayed writes find no room.
        if (errno == 28) throw new IOException("No space left on device", 28);
        if (errno == 5) throw new IOException("Input/output error while flushing the new version to the disk", 5);
        return false;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int syncfs(int fd);
}
