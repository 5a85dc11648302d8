using Brume.Framework.Tests.Support;
using Brume.Platform.App;
using Brume.Platform.Http;
using Vellix.HotUpdate;

namespace Brume.Framework.Tests.HotUpdate;

[Collection(EngineCollection.Name)]
public sealed class DownloadTests : IDisposable
{
    private readonly UpdateRun _run = new();

    public DownloadTests() => Downloader.TimeOutUnit = TimeSpan.FromMilliseconds(20);

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(5_000_000, 0, 50, 97)]
    [InlineData(5_000_000, 1, 50, 194)]
    [InlineData(100, 0, 50, 10)]
    [InlineData(100, 1, 50, 20)]
    [InlineData(5_000_000, 0, 0, 10)]
    [InlineData(100_000_000, 0, 50, 100)]
    [InlineData(100_000_000, 3, 50, 400)]
    [InlineData(1023, 2, 1, 30)]
    public void TheTimeOutGrowsWithSizeAndAttemptWithinItsBounds(long size, int finished, int lowSpeed, long seconds) =>
        Assert.Equal(seconds, Downloader.GetTimeOutSeconds(size, finished, lowSpeed));

    [Fact]
    public void AWholeRunFetchesFourAtATimeAndReportsEveryStep()
    {
        var paths = _run.AddFiles(10, 20_000);
        _run.Server.Delay = TimeSpan.FromMilliseconds(40);
        _run.Start();
        _run.RunUntil();

        var r = _run.Result;
        Assert.Equal((Status.Success, 0, "热更成功"), (r.status, r.errorCode, r.msg));
        Assert.Null(r.errorInfos);
        _run.AssertAllInPlace();
        Assert.Equal(4, _run.Server.MaxInFlight);
        Assert.Equal(10, _run.Server.Requests);

        var check = Assert.Single(_run.Checks);
        Assert.Equal((10, 0, 1 + 10 * 20_000L, 0L), (check.totalNum, check.currentNum, check.totalSize, check.currentSize));
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (1 + 10 * 20_000L, i * 20_000L)), _run.Progress);
        Assert.NotEmpty(_run.Speeds);
        Assert.Empty(_run.Logs);
        Assert.Equal(_run.Controller!.UpdateDataCenter!.TotalNum, _run.Controller.UpdateDataCenter.CurrentNum);
        Assert.Equal(paths.Select(_run.Md5Of).OrderBy(m => m, StringComparer.Ordinal), _run.Server.Order.OrderBy(m => m, StringComparer.Ordinal));
    }

    public static TheoryData<Answer, int, int, string> FailuresForGood => new()
    {
        { Answer.NotFound, 3000, 404, "" },
        { Answer.ServerError, 3000, 500, "" },
        // An error page longer than the file is still an error answer, not a wrong file.
        { Answer.NotFound, 1, 404, "" },
        { Answer.NotFoundLongPage, 3000, 404, "" },
        { Answer.ServerErrorEndless, 3000, 500, "" },
        { Answer.WrongBytes, 3000, ERROR_CODE.NETWORK_ERROR, "文件下载MD5验证不通过" },
        { Answer.Truncated, 3000, ERROR_CODE.NETWORK_ERROR, "*" },
        { Answer.Drop, 3000, ERROR_CODE.NETWORK_ERROR, "*" },
        { Answer.Stall, 3000, ERROR_CODE.DOWNLOAD_TIMEOUT_ERROR, "*" },
    };

    [Theory]
    [MemberData(nameof(FailuresForGood))]
    public void AFileThatFailsFourTimesEndsTheRunWithANetworkError(Answer answer, int size, int recordCode, string recordMsg)
    {
        var paths = _run.AddFiles(3, size);
        var bad = _run.Md5Of(paths[1]);
        _run.Server.Rule = (md5, _) => md5 == bad ? answer : Answer.Ok;
        _run.Start();
        _run.RunUntil();

        var r = _run.Result;
        // The download's 9997 outranks the writer's 9996 for the missing file.
        Assert.Equal((Status.Fail, ERROR_CODE.NETWORK_ERROR, "网络问题"), (r.status, r.errorCode, r.msg));
        var record = Assert.Single(r.errorInfos!);
        Assert.Equal((recordCode, paths[1], _run.Server.Prefix + bad, (long)size, 4), (record.errorCode, record.path, record.url, record.size, record.count));
        if (recordMsg != "*") Assert.Equal(recordMsg, record.msg);
        Assert.Equal(4, _run.Server.AttemptsAt(bad));
        Assert.Equal(4, _run.Logs.Count(l => l.path == paths[1]));
        Assert.Equal(new[] { 1, 2, 3, 4 }, _run.Logs.Select(l => l.count));
        Assert.All(_run.Logs, l => Assert.True(l.costTime >= 0));
        // Every attempt tells the same story as the last: bad data only where the answer was a success.
        if (recordMsg != "*") Assert.All(_run.Logs, l => Assert.Equal(recordMsg, l.msg));
        // No attempt read an error page, or any answer, much past what the file could be.
        Assert.All(_run.Logs, l => Assert.InRange(l.downloaded, 0, HttpRequest.DefaultMaxErrorBodyLength));
        Assert.False(File.Exists(Path.Combine(_run.NewRoot, paths[1])));
        Assert.Equal(_run.DataOf(paths[0]), File.ReadAllBytes(Path.Combine(_run.NewRoot, paths[0])));
    }

    [Theory]
    [InlineData(3000, 0)]
    [InlineData(3000, 1500)]
    [InlineData(3000, 2999)]
    [InlineData(3000, 6000)]
    [InlineData(3_000_000, 1)]
    public void AFileWhoseBytesMatchItsMd5IsTakenWhateverSizeTheManifestGives(int realSize, long manifestSize)
    {
        var data = new byte[realSize];
        new Random(realSize).NextBytes(data);
        _run.AddFile("bundles/odd.bundle", data, manifestSize: manifestSize);
        _run.AddFiles(2, 1000);
        _run.Start();
        _run.RunUntil();

        Assert.Equal((Status.Success, 0), (_run.Result.status, _run.Result.errorCode));
        Assert.Empty(_run.Logs);
        _run.AssertAllInPlace();
        // Progress counts what the manifest says: it paces the run; the MD5 judged the bytes.
        Assert.Equal(manifestSize + 2000, _run.Progress[^1].Current);
    }

    [Fact]
    public void AStalledAttemptIsCutOffByTheTimeOutAndTheNextOneSucceeds()
    {
        var paths = _run.AddFiles(1, 100);
        _run.Server.Rule = (_, attempt) => attempt == 1 ? Answer.Stall : Answer.Ok;
        _run.Start();
        _run.RunUntil();

        Assert.Equal(Status.Success, _run.Result.status);
        var log = Assert.Single(_run.Logs);
        Assert.Equal((ERROR_CODE.DOWNLOAD_TIMEOUT_ERROR, "", 1, 0L), (log.errorCode, log.msg, log.count, log.downloaded));
        // 10 units of 20 ms for a first attempt of a small file.
        Assert.InRange(log.costTime, 0.15, 5);
        _run.AssertAllInPlace();
    }

    [Fact]
    public void ARetryGoesToTheTailBehindEveryFileNotYetTried()
    {
        var paths = _run.AddFiles(8, 100);
        var first = _run.Md5Of(paths[0]);
        _run.Server.Rule = (md5, attempt) => md5 == first && attempt == 1 ? Answer.ServerError : Answer.Ok;
        // Answers take a moment, so that requests reach the server in the order they were sent.
        _run.Server.Delay = TimeSpan.FromMilliseconds(20);
        _run.Start();
        _run.RunUntil();

        Assert.Equal(Status.Success, _run.Result.status);
        var order = _run.Server.Order;
        Assert.Equal(9, order.Count);
        Assert.Equal(first, order[^1]);
        Assert.Equal(9997, Assert.Single(_run.Logs).errorCode);
    }

    [Fact]
    public void NotModifiedCountsAsSuccessAndItsBodyIsStillChecked()
    {
        // A 304 carries no body: right for an empty file, wrong bytes for any other.
        _run.AddFile("empty.txt", Array.Empty<byte>());
        var full = _run.AddFile("full.txt", "not empty");
        _run.Server.Rule = (_, _) => Answer.NotModified;
        _run.Start();
        _run.RunUntil();

        Assert.Equal(ERROR_CODE.NETWORK_ERROR, _run.Result.errorCode);
        Assert.True(File.Exists(Path.Combine(_run.NewRoot, "empty.txt")));
        Assert.Equal(4, _run.Logs.Count);
        Assert.All(_run.Logs, l => Assert.Equal("文件下载MD5验证不通过", l.msg));
        Assert.Equal("full.txt", Assert.Single(_run.Result.errorInfos!).path);
        Assert.Equal(4, _run.Server.AttemptsAt(full));
    }

    [Fact]
    public void FourFilesFailedForGoodEndTheDownloadWhileOthersWait()
    {
        // Retries go to the tail, so ten failing files reach their last attempts close together: the fourth
        // file to fail for good stops the download, the attempts still in flight report, and the files whose
        // fourth attempt was not yet sent never get one.
        var paths = _run.AddFiles(10, 100);
        _run.Server.Rule = (_, _) => Answer.NotFound;
        _run.Start();
        _run.RunUntil();
        _run.Settle(100);

        var r = _run.Result;
        Assert.Equal((ERROR_CODE.NETWORK_ERROR, "网络问题"), (r.errorCode, r.msg));
        // The records are those gathered when the writer ended: at least the four.
        Assert.InRange(r.errorInfos!.Length, 4, 7);
        Assert.All(r.errorInfos, e => Assert.Equal((404, 4), (e.errorCode, e.count)));
        Assert.InRange(_run.Server.Requests, 16, 37);
        Assert.Equal(_run.Server.Requests, _run.Logs.Count);
        Assert.Contains(paths, p => _run.Server.AttemptsAt(_run.Md5Of(p)) == 3);
    }

    [Fact]
    public void AnAbortedRunWritesNothingMoreAndReportsNothingAfterDispose()
    {
        Downloader.TimeOutUnit = TimeSpan.FromSeconds(1);
        _run.AddFiles(12, 1000);
        _run.Server.Hold();
        var controller = _run.Start();
        _run.RunUntil(() => _run.Checks.Count == 1 && _run.Server.Requests == 4);
        controller.Dispose();
        _run.Server.Release();
        _run.Settle(300);

        Assert.Empty(_run.Completes);
        Assert.Empty(_run.Progress);
        Assert.Empty(_run.Logs);
        Assert.Equal(4, _run.Server.Requests);
    }
}

[Collection(EngineCollection.Name)]
public sealed class NoNetworkTests : IDisposable
{
    private readonly UpdateRun _run = new(reachability: NetworkReachability.NotReachable);

    public void Dispose() => _run.Dispose();

    [Fact]
    public void WithoutANetworkTheRunEndsWithNoConnectionAndNothingIsRequested()
    {
        _run.AddFiles(3, 100);
        _run.Start();
        _run.RunUntil();

        var r = _run.Result;
        // The writer then ends short of files (9996), which weighs less than 9998.
        Assert.Equal((Status.Fail, ERROR_CODE.NOT_CONNECT_INTERNET, "未连接网络"), (r.status, r.errorCode, r.msg));
        Assert.Empty(r.errorInfos!);
        Assert.Equal(0, _run.Server.Requests);
    }
}
