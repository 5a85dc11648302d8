/*
 * Checks how a hot-update controller settles on one result and what a second run downloads after
 * an interrupted one. UpdateRun supplies the controller, the local content server and the target
 * directory, so the tests start a run, step it with RunUntil, and read its result or the files on
 * disk. The collection keeps these tests from running in parallel with the others in it.
 */
using Brume.Framework.Tests.Support;
using Vellix.HotUpdate;

namespace Brume.Framework.Tests.HotUpdate;

[Collection(EngineCollection.Name)]
public sealed class ControllerTests
{
    [Fact]
    public void TheWeightiestCodeStaysAndEqualCodesTakeTheLaterReport()
    {
        // A result gives way to a report of equal or higher code: 9997 replaces the initial 1,
        // 9996 is then ignored, and a second 9999 replaces the first one's message. Success has
        // code 0 and so never wins by weight; passing true as the last argument forces it through.
        using var run = new UpdateRun();
        var c = run.Start([]);
        var result = c.UpdateDataCenter!.completeResult;
        Assert.Equal((Status.Fail, ERROR_CODE.UNKNOWN_ERROR, (string?)null), (result.status, result.errorCode, result.msg));

        c.SetCompleteResult(0, Status.Success, "完成下载", false);
        Assert.Equal((Status.Fail, 1), (result.status, result.errorCode));
        c.SetCompleteResult(9997, Status.Fail, "网络问题", false);
        c.SetCompleteResult(9996, Status.Fail, "写入文件错误", false);
        Assert.Equal((9997, "网络问题"), (result.errorCode, result.msg));
        c.SetCompleteResult(9999, Status.Fail, "disk", false);
        c.SetCompleteResult(9998, Status.Fail, "未连接网络", false);
        Assert.Equal((9999, "disk"), (result.errorCode, result.msg));
        c.SetCompleteResult(9999, Status.Fail, "later", false);
        Assert.Equal("later", result.msg);
        c.SetCompleteResult(0, Status.Success, "热更成功", true);
        Assert.Equal((Status.Success, 0, "热更成功"), (result.status, result.errorCode, result.msg));
    }

    [Fact]
    public void AFreshControllerHasTheDefaultSpeedAndNoDownload()
    {
        Assert.Equal(50, new Controller().GetLowSpeed());
        Assert.Equal(0, new BrumeController(null, null, null, null, null, 0).GetLowSpeed());
        Assert.True(new Controller().IsDownloadCompleted());
        Assert.False(new Controller().IsDiskFull());
        var d = new DataCenter();
        Assert.Null(d.DequeueWriteTask());
        Assert.Equal(0, d.getWriteTaskNum());
        // The total size starts at 1, not 0, which is why expected totals elsewhere read 1 plus
        // the sum of the file sizes.
        Assert.Equal((0, 1L), (d.TotalNum, d.TotalSize));
    }

    [Fact]
    public void ARunStoppedHalfWayAndStartedAgainFetchesOnlyWhatIsMissing()
    {
        using var run = new UpdateRun();
        var paths = run.AddFiles(24, 4000);
        run.Server.Delay = TimeSpan.FromMilliseconds(5);
        var first = run.Start();
        run.RunUntil(() => first.UpdateDataCenter!.CurrentNum >= 8);
        // Requests arriving from here on wait, so the run cannot complete all 24 files before it
        // is disposed.
        run.Server.Hold();
        first.Dispose();
        run.Settle(100);

        // A file cut short by the stop, as a killed writer would leave it.
        var written = paths.Where(p => File.Exists(Path.Combine(run.NewRoot, p))).ToList();
        Assert.InRange(written.Count, 8, 23);
        File.WriteAllBytes(Path.Combine(run.NewRoot, written[0]), run.DataOf(written[0])[..100]);
        var good = written.Skip(1).ToList();
        var before = run.Server.Requests;
        run.Server.Release();
        run.Server.Delay = TimeSpan.Zero;

        run.Start();
        run.RunUntil();

        Assert.Equal(Status.Success, run.Result.status);
        run.AssertAllInPlace();
        // With 10 files written, one is cut short and 9 are good, so the second run requests 15
        // and its check reports 15 files, 96,001 bytes in total and 36,000 already present. Both
        // sides are sorted because parallel requests arrive in no fixed order.
        var missing = paths.Except(good).Select(run.Md5Of).OrderBy(m => m, StringComparer.Ordinal);
        Assert.Equal(missing, run.Server.Order.Skip(before).OrderBy(m => m, StringComparer.Ordinal));
        var check = run.Checks[^1];
        Assert.Equal((24 - good.Count, 1 + 24 * 4000L, good.Count * 4000L), (check.totalNum, check.totalSize, check.currentSize));
    }
}
