namespace Brume.Platform.Storage;

/// <summary>
/// Files that appear whole or not at all: written beside the target under a name no other writer uses
/// (another process, another thread), then renamed over it.
/// </summary>
public static class AtomicFile
{
    /// <summary>A temporary name beside the target that is this writer's alone.</summary>
    public static string TempNameFor(string target) => target + "." + Guid.NewGuid().ToString("N")[..16] + ".tmp";

    /// <summary>Writes the bytes, optionally flushed to the disk before the rename.</summary>
    public static void WriteAllBytes(string target, ReadOnlySpan<byte> bytes, bool flushToDisk = false)
    {
        var temp = TempNameFor(target);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Copies a file over the target.</summary>
    public static void Copy(string source, string target)
    {
        var temp = TempNameFor(target);
        try
        {
            File.Copy(source, temp);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
