using Brume.Framework.Tests.Support;
using Vellix.HotUpdate;

namespace Brume.Framework.Tests.HotUpdate;

/// <summary>Runs against a controller started twice and servers that answer too much.</summary>
[Collection(EngineCollection.Name)]
public sealed class HardRunTests : IDisposable
{
    public HardRunTests() => Downloader.TimeOutUnit = TimeSpan.FromMilliseconds(20);

    public void Dispose() => Downloader.TimeOutUnit = TimeSpan.FromSeconds(1);

    [Fact]
    public void StartingARunningControllerAgainReplacesTheRunAndReportsOnce()
    {
        using var run = new UpdateRun();
        var paths = run.AddFiles(8, 4000);
        run.Server.Delay = TimeSpan.FromMilliseconds(50);
        var controller = run.Start(paths.Take(4));
        run.RunUntil(() => run.Server.Requests >= 4);

        // The old run's four requests are answered; the new run's wait until the server is released.
        run.Server.Hold();
        controller.Start(run.Server.Prefix, run.OldRoot, run.NewRoot, paths, false);
        run.Settle(400);
        Assert.Empty(run.Completes);

        run.Server.Release();
        run.RunUntil();
        run.Settle(200);
        var r = run.Result;
        Assert.Equal((Status.Success, 0), (r.status, r.errorCode));
        run.AssertAllInPlace();
        Assert.Single(run.Checks, c => c.totalNum > 4);
    }

    [Theory]
    [InlineData(Answer.HugeLength, false)]
    [InlineData(Answer.Oversized, false)]
    [InlineData(Answer.OversizedChunked, true)]
    public void AnAnswerFarPastTheBoundEndsEachAttemptAsAWrongFileWithoutHoldingIt(Answer answer, bool readToTheBound)
    {
        using var run = new UpdateRun();
        var path = run.AddFiles(1, 100)[0];
        run.Server.Rule = (_, _) => answer;
        var before = GC.GetTotalAllocatedBytes(precise: true);
        run.Start();
        run.RunUntil(seconds: 60);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        var r = run.Result;
        Assert.Equal((Status.Fail, ERROR_CODE.NETWORK_ERROR, "网络问题"), (r.status, r.errorCode, r.msg));
        var record = Assert.Single(r.errorInfos!);
        Assert.Equal((ERROR_CODE.NETWORK_ERROR, "文件下载MD5验证不通过", path, 4), (record.errorCode, record.msg, record.path, record.count));
        Assert.Equal(4, run.Logs.Count);
        // An announced length past the bound is refused before its body is read; an unannounced body is read
        // only to the bound, never to its end.
        Assert.All(run.Logs, l => Assert.InRange(l.downloaded, 0, Downloader.BODY_BOUND_FLOOR));
        var perAttempt = readToTheBound ? 2.5 * Downloader.BODY_BOUND_FLOOR : 4_000_000;
        Assert.InRange(allocated, 0, 4 * perAttempt);
    }
}
