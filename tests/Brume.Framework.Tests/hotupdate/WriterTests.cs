using System.Diagnostics;
using Brume.Framework.Tests.Support;
using Vellix.HotUpdate;
using Xunit.Abstractions;

namespace Brume.Framework.Tests.HotUpdate;

/// <summary>
/// The writer: one copy and one write with their checks and error codes, the copy phase before the write phase,
/// a vanished source given up after four attempts, a full disk told and stopping the run at once, and every file
/// of a successful run on the disk when it ends.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WriterTests : IDisposable
{
    private readonly ITestOutputHelper _output;

    public WriterTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => DiskFlush.VolumeSync = true;

    public enum Place
    {
        /// <summary>Copied from the old version, its bytes right.</summary>
        Copy,
        /// <summary>Copied from the old version, whose bytes are wrong.</summary>
        CopyWrongBytes,
        /// <summary>Copied from the old version, which does not have it.</summary>
        CopyMissingSource,
        /// <summary>Copied where a file stands in place of the target's directory.</summary>
        CopyBlockedDirectory,
        /// <summary>Copied where a directory stands in place of the target.</summary>
        CopyOntoDirectory,
        /// <summary>Written from the download, its bytes right.</summary>
        Write,
        /// <summary>Written from the download, whose bytes are wrong.</summary>
        WriteWrongBytes,
        /// <summary>Written where a file stands in place of the target's directory.</summary>
        WriteBlockedDirectory,
        /// <summary>Written where a directory stands in place of the target.</summary>
        WriteOntoDirectory,
    }

    public static TheoryData<Place, int, string> Placings => new()
    {
        { Place.Copy, ERROR_CODE.NORMAL, "" },
        { Place.CopyWrongBytes, ERROR_CODE.MD5_ERROR, "Copy File ERROR:MD5校验错误" },
        { Place.CopyMissingSource, ERROR_CODE.FILE_NOT_EXIST, "文件不存在:" },
        { Place.CopyBlockedDirectory, ERROR_CODE.WRITE_FILE_ERROR, "Copy File ERROR--->" },
        { Place.CopyOntoDirectory, ERROR_CODE.NOT_SUPPORTED_ERROR, "Copy File ERROR--->" },
        { Place.Write, ERROR_CODE.NORMAL, "" },
        { Place.WriteWrongBytes, ERROR_CODE.MD5_ERROR, "Write File ERROR:MD5校验错误" },
        { Place.WriteBlockedDirectory, ERROR_CODE.WRITE_FILE_ERROR, "Write File ERROR--->" },
        { Place.WriteOntoDirectory, ERROR_CODE.SECURITY_ERROR, "Write File ERROR--->" },
    };

    [Theory]
    [MemberData(nameof(Placings))]
    public void ACopyAndAWriteEachPlaceTheFileAndCheckItByOneRule(Place place, int code, string msgStart)
    {
        using var run = new UpdateRun();
        var path = run.AddFiles(1, 300, "a/b")[0];
        var data = run.DataOf(path);
        var md5 = run.Md5Of(path);
        var target = Path.Combine(run.NewRoot, path);
        var copy = place.ToString().StartsWith("Copy", StringComparison.Ordinal);
        if (copy && place != Place.CopyMissingSource) run.Place(run.OldRoot, path, place == Place.CopyWrongBytes ? new byte[300] : null);
        if (place is Place.CopyOntoDirectory or Place.WriteOntoDirectory) Directory.CreateDirectory(target);
        var controller = run.Start(pauseAfterCheck: true);
        run.RunUntil(() => run.Checks.Count > 0);
        if (place is Place.CopyBlockedDirectory or Place.WriteBlockedDirectory) File.WriteAllText(Path.Combine(run.NewRoot, "a"), "in the way");

        using var writer = new Writer(controller);
        var r = copy
            ? writer.CopyFile2NewVersion(path, md5)
            : writer.WriteFileSync(run.NewRoot + "/" + path, place == Place.WriteWrongBytes ? new byte[300] : data, md5);

        Assert.Equal(code, r.errorCode);
        Assert.StartsWith(msgStart, r.msg, StringComparison.Ordinal);
        if (code == ERROR_CODE.NORMAL) Assert.Equal(data, File.ReadAllBytes(target));
    }

    [Fact]
    public void ACopyOnlyRunCopiesEverythingWithoutTheNetwork()
    {
        using var run = new UpdateRun();
        var paths = run.AddFiles(5, 300, "scripts/lua");
        foreach (var p in paths) run.Place(run.OldRoot, p);
        run.Start();
        run.RunUntil();

        Assert.Equal(Status.Success, run.Result.status);
        Assert.Equal(0, run.Server.Requests);
        Assert.Empty(run.Progress);
        Assert.True(run.Controller!.IsDownloadCompleted());
        Assert.Equal((5, 5), (run.Controller.UpdateDataCenter!.TotalNum, run.Controller.UpdateDataCenter.CurrentNum));
        run.AssertAllInPlace();
    }

    [Fact]
    public void AMixedRunCopiesAndDownloadsAndEndsWithEveryFileRight()
    {
        using var run = new UpdateRun();
        var copied = run.AddFiles(3, 300, "a");
        var fetched = run.AddFiles(3, 300, "b");
        foreach (var p in copied) run.Place(run.OldRoot, p);
        run.Place(run.NewRoot, fetched[0], new byte[7]);
        run.Start();
        run.RunUntil();

        Assert.Equal(Status.Success, run.Result.status);
        Assert.Equal(fetched.Select(run.Md5Of).OrderBy(m => m, StringComparer.Ordinal), run.Server.Order.OrderBy(m => m, StringComparer.Ordinal));
        run.AssertAllInPlace();
    }

    [Fact]
    public void ACopyWhoseSourceVanishedFailsFourTimesAndTheRunEndsShort()
    {
        using var run = new UpdateRun();
        var paths = run.AddFiles(2, 300);
        run.Place(run.OldRoot, paths[0]);
        run.Place(run.OldRoot, paths[1]);
        run.Server.Hold();
        run.Start(pauseAfterCheck: true);
        run.RunUntil(() => run.Checks.Count > 0);
        File.Delete(Path.Combine(run.OldRoot, paths[1]));
        run.Controller!.StartUpdate();
        run.RunUntil();

        var r = run.Result;
        Assert.Equal((Status.Fail, ERROR_CODE.WRITE_FILE_ERROR, "写入文件错误"), (r.status, r.errorCode, r.msg));
        var record = Assert.Single(r.errorInfos!);
        Assert.Equal((ERROR_CODE.FILE_NOT_EXIST, "文件不存在:" + run.OldRoot + "/" + paths[1], paths[1], 4), (record.errorCode, record.msg, record.path, record.count));
        Assert.Equal("errorCode=14,msg=文件不存在:" + run.OldRoot + "/" + paths[1] + ",url=" + run.Server.Prefix + run.Md5Of(paths[1]) + ",path=" + paths[1]
            + ",costTime=-1,size=300,count=4,downloaded=-1", record.ToString());
        Assert.Empty(run.DiskFullThreads);
    }

    [Theory]
    [InlineData("No space left on device : '/data/v/a.bundle'", 28, true)]
    [InlineData("write failed: ENOSPC (No space left on device)", 0, true)]
    [InlineData("There is not enough space on the disk.", unchecked((int)0x80070070), true)]
    [InlineData("The disk is full.", unchecked((int)0x80070027), true)]
    [InlineData("Disk Full", 0, true)]
    [InlineData("Permission denied", 13, false)]
    public void AFullDiskIsToldByItsMessageOrNumber(string message, int hresult, bool full) =>
        Assert.Equal(full, DiskFull.Says(new IOException(message, hresult)));

    [VolumeTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryFileOfASuccessfulRunIsOnTheDiskWhenTheRunEnds(bool volumeSync)
    {
        using var volume = SmallVolume.Ext4(16);
        DiskFlush.VolumeSync = volumeSync;
        // The fixture holds: a file written without a flush is not yet on the disk.
        var control = new byte[20_000];
        new Random(5).NextBytes(control);
        File.WriteAllBytes(Path.Combine(volume.MountPoint, "control"), control);
        Assert.True(File.ReadAllBytes(volume.Image!).AsSpan().IndexOf(control) < 0);

        using var run = new UpdateRun(newRoot: Path.Combine(volume.MountPoint, "1.0.1"));
        var paths = run.AddFiles(4, 20_000);
        // Left in place, unflushed, by an earlier run that did not finish.
        run.Place(run.NewRoot, paths[3]);
        run.Start();
        run.RunUntil();
        Assert.Equal(Status.Success, run.Result.status);

        // What the file system has sent to its device is in the image; what it only caches is not.
        var image = File.ReadAllBytes(volume.Image!);
        foreach (var p in paths) Assert.True(image.AsSpan().IndexOf(run.DataOf(p)) >= 0, p + " is not on the disk");
    }

    [Fact]
    public void AFullDiskStopsTheWriterAtOnceWithDiskFull()
    {
        var mount = Path.Combine(Path.GetTempPath(), "brume-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        try
        {
            if (!TryMount(mount, "256k", out var why))
            {
                _output.WriteLine("skipped: no small filesystem for the test (" + why + "); a full disk is not exercised");
                return;
            }
            try
            {
                using var run = new UpdateRun(newRoot: Path.Combine(mount, "1.0.1"));
                // Only the new version's volume is full, not the data folder's disk that the controller asks about.
                run.DiskFull = false;
                run.AddFiles(6, 100_000);
                run.Start();
                run.RunUntil();

                var r = run.Result;
                Assert.Equal((Status.Fail, ERROR_CODE.DISK_FULL_ERROR), (r.status, r.errorCode));
                Assert.StartsWith("Write File ERROR--->", r.msg, StringComparison.Ordinal);
                // Told by the error itself ("No space left on device"); nothing retried after the first full disk.
                Assert.Empty(run.DiskFullThreads);
                Assert.Empty(r.errorInfos!);
                run.Settle(100);
                Assert.Single(run.Completes);
            }
            finally
            {
                Run("umount", mount);
            }
        }
        finally
        {
            Directory.Delete(mount, recursive: true);
        }
    }

    private static bool TryMount(string dir, string size, out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "tmpfs is a Linux filesystem";
            return false;
        }
        if (Environment.UserName != "root")
        {
            why = "the test does not run as root";
            return false;
        }
        var (code, error) = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir);
        why = "mount exited with " + code + ": " + error.Trim();
        return code == 0;
    }

    private static (int Code, string Error) Run(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, error);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
