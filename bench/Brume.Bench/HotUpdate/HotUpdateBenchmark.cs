using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;

namespace Brume.Bench.HotUpdate;

/// <summary>
/// 2,000 files of 32 KiB on the loopback content server of `brume serve`. A whole hot update run (check,
/// download four at a time, verify, write) beside curl fetching the same URLs four in parallel to disk followed
/// by md5sum of them; and the check of 2,000 files already in place beside md5sum of the same files. The engine
/// steps frames as fast as they come, as the headless host does. After each iteration the files are checked:
/// every one arrived whole (or, for the check in place, is still there).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public class HotUpdateBenchmark
{
    public const int Files = 2000;
    public const int FileSize = 32 * 1024;

    private PublishedContent _content = null!;
    private Action _arrived = () => { };

    [GlobalSetup]
    public void Setup() => _content = new PublishedContent(Files, FileSize, inPlace: true);

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [IterationSetup]
    public void ClearOutputs() => _content.ClearOutputs();

    [IterationCleanup]
    public void CheckArrived() => _arrived();

    [Benchmark(Baseline = true, Description = "peer: curl --parallel --parallel-max 4, then md5sum")]
    [BenchmarkCategory("whole run")]
    public void CurlAndMd5sum()
    {
        _arrived = _content.RequireFetched;
        _content.CurlAndMd5sum();
    }

    [Benchmark(Description = "hot update run: check, download, verify, write")]
    [BenchmarkCategory("whole run")]
    public void WholeRun()
    {
        _arrived = () => _content.RequireUpdated(_content.NewRoot);
        _content.RunUpdate(_content.NewRoot, () => { });
    }

    [Benchmark(Baseline = true, Description = "peer: md5sum of 2,000 files in place")]
    [BenchmarkCategory("check in place")]
    public void Md5sumInPlace() => Peers.Run("sh", ["-c", "find . -type f -print0 | xargs -0 md5sum > /dev/null"], _content.InPlace);

    [Benchmark(Description = "hot update check of 2,000 files in place")]
    [BenchmarkCategory("check in place")]
    public void CheckInPlace()
    {
        _arrived = () => _content.RequireUpdated(_content.InPlace);
        _content.RunUpdate(_content.InPlace, () => { });
    }
}
