namespace Brume.Framework.Tests.Support;

/// <summary>
/// A small file system mounted on a temporary folder: a tmpfs of a given size, or an ext4 image file in the
/// folder beside it (loop-mounted), whose bytes show what reached the "disk". Needs a Linux system that lets
/// this process mount; <see cref="VolumeFactAttribute"/> skips a test where it does not.
/// </summary>
public sealed class SmallVolume : IDisposable
{
    private static readonly Lazy<string?> WhyNot = new(Probe);

    private SmallVolume(string root, string mountPoint, string? image)
    {
        Root = root;
        MountPoint = mountPoint;
        Image = image;
    }

    /// <summary>The temporary folder holding the mount point (and the image).</summary>
    public string Root { get; }

    public string MountPoint { get; }

    /// <summary>The ext4 image behind the mount; none for a tmpfs.</summary>
    public string? Image { get; }

    /// <summary>Why no volume can be mounted here, or none when one can.</summary>
    public static string? Unavailable => WhyNot.Value;

    public static SmallVolume Tmpfs(int kilobytes)
    {
        var root = Directory.CreateTempSubdirectory("brume-volume-").FullName;
        var mount = Path.Combine(root, "mnt");
        Directory.CreateDirectory(mount);
        Tool.Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", mount);
        return new SmallVolume(root, mount, null);
    }

    public static SmallVolume Ext4(int megabytes)
    {
        var root = Directory.CreateTempSubdirectory("brume-volume-").FullName;
        var image = Path.Combine(root, "disk.img");
        var mount = Path.Combine(root, "mnt");
        Directory.CreateDirectory(mount);
        using (var f = File.Create(image)) f.SetLength(megabytes * 1024L * 1024);
        Tool.Run("mkfs.ext4", "-q", "-F", image);
        // Without the heuristic that starts writing a file replaced by truncation, only a flush sends it.
        Tool.Run("mount", "-o", "loop,noauto_da_alloc", image, mount);
        return new SmallVolume(root, mount, image);
    }

    public void Dispose()
    {
        Tool.Run("umount", ["-l", MountPoint], null, null, 0, 32);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "mounting a small volume needs Linux";
        if (!Environment.IsPrivilegedProcess) return "mounting a small volume needs root";
        try
        {
            using var v = Tmpfs(64);
            return null;
        }
        catch (Exception e)
        {
            return "this system does not let the tests mount a volume: " + e.Message;
        }
    }
}

/// <summary>A table of cases that needs <see cref="SmallVolume"/>; skipped, with the reason, where mounting is not possible.</summary>
public sealed class VolumeTheoryAttribute : TheoryAttribute
{
    public VolumeTheoryAttribute()
    {
        if (SmallVolume.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>A test that needs <see cref="SmallVolume"/>; skipped, with the reason, where mounting is not possible.</summary>
public sealed class VolumeFactAttribute : FactAttribute
{
    public VolumeFactAttribute()
    {
        if (SmallVolume.Unavailable is { } reason) Skip = reason;
    }
}
