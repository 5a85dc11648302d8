/*
 * Runs a controller against a local content server and two version directories, then judges it by
 * the results its callbacks recorded and by its UpdateDataCenter. Each test prepares files and
 * manifest first, starts the controller, and steps engine frames until a check summary or a
 * complete result arrives. Pausing after the check lets a test read the copy and download queues
 * before anything moves. The other tests drive the ways a run ends: nothing to do, success, failed
 * check, disposal and a new directory that cannot be created.
 */
using Brume.Framework.Tests.Support;
using Vellix.HotUpdate;

namespace Brume.Framework.Tests.HotUpdate;

/// <summary>The checker's sorting and the controller's ends.</summary>
[Collection(EngineCollection.Name)]
public sealed class RunTests : IDisposable
{
    private readonly UpdateRun _run = new();

    public void Dispose() => _run.Dispose();

    public enum Where
    {
        Nowhere,
        Old,
        New,
        Both,
        NewWrong,
        OldWrong,
    }

    [Theory]
    [InlineData(Where.Nowhere, 1, 1 + 500L, 0L, true)]
    [InlineData(Where.Old, 1, 1L, 0L, false)]
    [InlineData(Where.New, 0, 1 + 500L, 500L, false)]
    [InlineData(Where.Both, 0, 1L, 0L, false)]
    [InlineData(Where.NewWrong, 1, 1 + 500L, 0L, true)]
    [InlineData(Where.OldWrong, 1, 1 + 500L, 0L, true)]
    public void TheCheckSortsAFileByWhatLiesInBothVersions(Where where, int totalNum, long totalSize, long currentSize, bool downloaded)
    {
        var path = _run.AddFiles(1, 500)[0];
        // Same length as the right file but all zeros, so only a comparison of content, not of
        // size, can tell it apart.
        var wrong = new byte[500];
        if (where is Where.Old or Where.Both) _run.Place(_run.OldRoot, path);
        if (where is Where.New or Where.Both) _run.Place(_run.NewRoot, path);
        if (where == Where.NewWrong) _run.Place(_run.NewRoot, path, wrong);
        if (where == Where.OldWrong) _run.Place(_run.OldRoot, path, wrong);
        _run.AddFile("other.txt", "keeps the run from being empty");
        _run.Place(_run.OldRoot, "other.txt");
        _run.Start(pauseAfterCheck: true);
        // Waiting for either callback lets a run that ended early fail on the assertion below
        // instead of running into the time limit.
        _run.RunUntil(() => _run.Checks.Count + _run.Completes.Count > 0);

        var check = Assert.Single(_run.Checks);
        // The extra one in totalNum is other.txt, a copy. The size total starts at 1 and copies
        // add nothing to it: Old gives 1, a download gives 1 + 500. A right file found only in the
        // new version is no longer work, yet its 500 bytes count in both totalSize and
        // currentSize.
        Assert.Equal((totalNum + 1, 0, totalSize, currentSize), (check.totalNum, check.currentNum, check.totalSize, check.currentSize));
        var d = _run.Controller!.UpdateDataCenter!;
        Assert.Equal(downloaded, d.DownloadQueue.Any(f => f.path == path));
        Assert.Equal(where is Where.Old, d.CopyQueue.Any(c => c.path == path));
    }

    [Fact]
    public void TheCheckQueuesARepeatedPathTwiceAndSkipsPackageAndUnknownFiles()
    {
        var path = _run.AddFiles(1, 100)[0];
        _run.AddFile("base.txt", "in the package");
        _run.LoadManifest();
        // The flag is set on the loaded manifest entry, so this has to come after LoadManifest and
        // before the controller starts its check.
        VersionUtil.GetAssetBundleInfo()!["base.txt"].isInBase = true;
        using var log = Brume.Platform.Logging.EngineLog.Capture();
        var controller = new Controller(_run.Checks.Add, null, null, null, _run.Completes.Add, 50);
        controller.Start(_run.Server.Prefix, _run.OldRoot, _run.NewRoot, [path, "base.txt", "nowhere.txt", path], true);
        _run.RunUntil(() => _run.Checks.Count > 0);

        Assert.Equal(2, controller.UpdateDataCenter!.DownloadQueue.Count);
        // Two entries of the one 100-byte path: 1 + 2 * 100 = 201. The package file and the
        // unknown path add neither number nor size.
        Assert.Equal((2, 201L), (_run.Checks[0].totalNum, _run.Checks[0].totalSize));
        Assert.Contains(log.Lines, l => l.Level == Brume.Platform.Logging.LogLevel.Error && l.Text == "nowhere.txt");
        // This controller was built here and not by the run's Start, so the run's Dispose does not
        // reach it.
        controller.Dispose();
    }

    [Fact]
    public void NothingToUpdateSucceedsWithoutACheckSummaryOrANewDirectory()
    {
        var path = _run.AddFiles(1, 100)[0];
        _run.Place(_run.OldRoot, path);
        _run.Place(_run.NewRoot, path);
        // Place created the directory, so it is removed again to show that an empty path list does
        // not bring it back.
        Directory.Delete(_run.NewRoot, recursive: true);
        _run.Start([]);
        _run.RunUntil();

        var r = _run.Result;
        Assert.Equal((Status.Success, 0, "热更成功", (ErrorFileInfo[]?)null), (r.status, r.errorCode, r.msg, r.errorInfos));
        Assert.Empty(_run.Checks);
        Assert.False(Directory.Exists(_run.NewRoot));
        Assert.Equal((0, 1L), (_run.Controller!.UpdateDataCenter!.TotalNum, _run.Controller.UpdateDataCenter.TotalSize));
    }

    [Fact]
    public void APausedRunTouchesNothingUntilStartUpdate()
    {
        var paths = _run.AddFiles(4, 100);
        _run.Place(_run.OldRoot, paths[0]);
        var controller = _run.Start(pauseAfterCheck: true);
        _run.RunUntil(() => _run.Checks.Count > 0);
        _run.Settle(150);

        Assert.Equal(0, _run.Server.Requests);
        // GetFiles throws on a missing directory, so this also shows that the check has already
        // created the new version's directory, still empty.
        Assert.Empty(Directory.GetFiles(_run.NewRoot, "*", SearchOption.AllDirectories));
        Assert.Empty(_run.Completes);

        controller.StartUpdate();
        _run.RunUntil();
        Assert.Equal(Status.Success, _run.Result.status);
        // One of the four files is copied from the old version, which leaves three requests.
        Assert.Equal(3, _run.Server.Requests);
        _run.AssertAllInPlace();
    }

    [Fact]
    public void AFailedCheckEndsTheRunWithItsCodeAndNoRecords()
    {
        _run.AddFiles(1, 100);
        // No manifest at all: the checker's worker fails on its first look, whenever it starts.
        VersionUtil.assetBundleInfo = null;
        _run.Start(loadManifest: false);
        _run.RunUntil();

        var r = _run.Result;
        Assert.Equal((Status.Fail, ERROR_CODE.CHECK_ERROR), (r.status, r.errorCode));
        Assert.Contains("InvalidOperationException", r.msg, StringComparison.Ordinal);
        // A failed check carries an empty record array, whereas a successful run carries null.
        Assert.Empty(r.errorInfos!);
    }

    [Fact]
    public void DisposingDuringTheCheckCancelsItQuietly()
    {
        var path = _run.AddFiles(1, 100)[0];
        // Repeating one path 20,000 times keeps the check busy long enough for Dispose to arrive
        // while it is still running.
        var controller = _run.Start(Enumerable.Repeat(path, 20_000));
        controller.Dispose();
        var result = controller.UpdateDataCenter!.completeResult;
        // No complete callback comes after disposal, so the default wait would time out; the
        // result object itself is polled for its message.
        _run.RunUntil(() => result.msg != null);

        Assert.Equal((Status.Fail, ERROR_CODE.UNKNOWN_ERROR, "取消检查"), (result.status, result.errorCode, result.msg));
        Assert.Empty(_run.Checks);
        Assert.Empty(_run.Completes);
        Assert.Equal(0, _run.Server.Requests);
    }

    [Fact]
    public void TheNewDirectoryThatCannotBeCreatedEndsTheRunBeforeAnyDownload()
    {
        _run.AddFiles(2, 100);
        File.WriteAllText(_run.NewRoot, "a file where the directory should be");
        _run.Start();
        _run.RunUntil();

        var r = _run.Result;
        Assert.Equal((Status.Fail, ERROR_CODE.CREATE_DIR_FAILED_ERROR), (r.status, r.errorCode));
        Assert.StartsWith("创建新版本目录失败--->", r.msg, StringComparison.Ordinal);
        Assert.Empty(_run.Checks);
        Assert.Equal(0, _run.Server.Requests);
        // The failed creation asks IsDiskFull once, on the main thread; the answer here is false,
        // so the directory error code stands.
        Assert.Equal(_run.MainThreadId, Assert.Single(_run.DiskFullThreads));
    }
}
