using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Brume.Platform.Hosting;
using Vellix.HotUpdate;

namespace Brume.Bench.HotUpdate;

/// <summary>
/// A whole hot update run on the loopback server of `brume serve`, in frames paced as the window paces them (60
/// a second, the wait between frames running main-thread work as it arrives), beside curl fetching the same
/// URLs four at a time followed by md5sum, beside the same run unpaced, and beside frames paced by sleeping
/// (how the window waited before: a completion then waited for the next frame's queue step). Two shapes: many
/// small files, and a few large ones, whose peak memory is printed beside what was in flight and waiting.
/// After each iteration every file is checked to have arrived whole.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class PacedHotUpdateBenchmark
{
    private const int FramesPerSecond = 60;

    private PublishedContent _content = null!;
    private long _fileSize;
    private long _peakHeap;
    private long _peakHeld;
    private Action _arrived = () => { };

    [Params("2000 x 4 KiB", "20 x 5 MiB")]
    public string Files { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var (count, size) = Files == "20 x 5 MiB" ? (20, 5 * 1024 * 1024) : (2000, 4 * 1024);
        _fileSize = size;
        _content = new PublishedContent(count, size);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_peakHeap > 0)
            Console.WriteLine("// peak managed heap above the start of a run: {0:f1} MiB; most in flight and waiting for the writer at once: {1:f1} MiB",
                _peakHeap / 1048576.0, _peakHeld / 1048576.0);
        _content.Dispose();
    }

    [IterationSetup]
    public void ClearOutputs() => _content.ClearOutputs();

    [IterationCleanup]
    public void CheckArrived() => _arrived();

    [Benchmark(Baseline = true, Description = "peer: curl --parallel --parallel-max 4, then md5sum")]
    public void CurlAndMd5sum()
    {
        _arrived = _content.RequireFetched;
        _content.CurlAndMd5sum();
    }

    [Benchmark(Description = "hot update, 60 frames/s, main-thread work between frames")]
    public void PacedByTheWindow()
    {
        var pacer = new FramePacer(_content.Host.Engine, FramesPerSecond);
        RunUpdate(pacer.WaitForNextFrame);
    }

    [Benchmark(Description = "hot update, 60 frames/s, sleeping between frames (before)")]
    public void PacedBySleeping()
    {
        var period = Stopwatch.Frequency / FramesPerSecond;
        var next = Stopwatch.GetTimestamp();
        RunUpdate(() =>
        {
            next += period;
            var left = next - Stopwatch.GetTimestamp();
            if (left > 0) Thread.Sleep(TimeSpan.FromTicks(left * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        });
    }

    [Benchmark(Description = "hot update, frames as fast as they come")]
    public void Unpaced() => RunUpdate(() => { });

    private void RunUpdate(Action betweenFrames)
    {
        _arrived = () => _content.RequireUpdated(_content.NewRoot);
        var start = GC.GetTotalMemory(forceFullCollection: true);
        using var sampling = new CancellationTokenSource();
        var sampler = Task.CompletedTask;
        _content.RunUpdate(_content.NewRoot, betweenFrames, controller =>
        {
            if (_fileSize >= 1024 * 1024) sampler = Task.Run(() => Sample(controller, start, sampling.Token));
        });
        sampling.Cancel();
        sampler.Wait();
    }

    /// <summary>Every millisecond: the managed heap above the start, and what the run holds (four in flight and the write queue).</summary>
    private void Sample(Controller controller, long start, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var heap = GC.GetTotalMemory(forceFullCollection: false) - start;
            var held = (Const.MAX_REQUEST + (controller.UpdateDataCenter?.getWriteTaskNum() ?? 0)) * _fileSize;
            if (heap > _peakHeap) _peakHeap = heap;
            if (held > _peakHeld) _peakHeld = held;
            Thread.Sleep(1);
        }
    }
}
