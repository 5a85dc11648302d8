/*
 * Times mesh rebuilding alone: Setup creates three screens of the same texts that differ only in
 * their outline effect, and each benchmark calls Rebuild on every text of one screen. All three
 * screens live in one headless host, but no frame runs while measuring, so the other two add
 * nothing to a result.
 */
using BenchmarkDotNet.Attributes;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.UI;

namespace Brume.Bench.Effects;

/// <summary>
/// The mesh rebuild of 1,000 texts of 20 characters (their layouts kept): without effect (the peer), with the
/// shader outline <see cref="ZROutline"/> and with the copy outline <see cref="NicerOutline"/>.
/// </summary>
[MemoryDiagnoser]
public class OutlineRebuildBenchmark
{
    /// <summary>
    /// Shared by all rebuilds, so its own creation is not part of a measurement.
    /// </summary>
    private readonly VertexHelper _builder = new();
    private HeadlessHost _host = null!;
    private string _root = null!;
    private OutlinedTexts _plain = null!;
    private OutlinedTexts _shader = null!;
    private OutlinedTexts _copies = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        _host = new HeadlessHost(new EngineOptions { Folders = new Folders(_root, _root, _root), Reachability = NetworkReachability.NotReachable });
        _plain = new OutlinedTexts("none");
        _shader = new OutlinedTexts("ZROutline");
        _copies = new OutlinedTexts("NicerOutline");
        // Steps frames before measuring, so that first-time work such as text layout is done and
        // the benchmarks time the rebuild.
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "1,000 texts, no effect (peer)")]
    public void NoEffect() => Rebuild(_plain);

    [Benchmark(Description = "1,000 texts with ZROutline")]
    public void ShaderOutline() => Rebuild(_shader);

    [Benchmark(Description = "1,000 texts with NicerOutline")]
    public void CopyOutline() => Rebuild(_copies);

    /// <summary>
    /// One call covers the whole screen, so a result is the time for 1,000 texts, not for one.
    /// </summary>
    private void Rebuild(OutlinedTexts screen)
    {
        foreach (var text in screen.Texts) text.Rebuild(_builder);
    }
}
