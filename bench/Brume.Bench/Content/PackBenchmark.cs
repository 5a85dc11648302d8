using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brume.Desktop.Packing;
using Brume.Platform.Logging;
using Brume.Testing;

namespace Brume.Bench.Content;

/// <summary>
/// `brume pack` of the sample into a folder packed before, beside a cold pack into an empty folder (the peer):
/// with nothing changed (the goal: at most a tenth of the cold pack, ratio 0.10) and with one script changed.
/// Each row checks that it did what it says: the cold pack wrote every file, the unchanged pack wrote none, the
/// one-script pack wrote that script's bundle alone.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class PackBenchmark
{
    private string _root = null!;
    private string _content = null!;
    private string _packed = null!;
    private string _cold = null!;
    private string _script = null!;
    private int _edit;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-pack-").FullName;
        _content = Path.Combine(_root, "content");
        Repository.CopySample(_content);
        _script = Path.Combine(_content, "Developer", "Lua", "game", "menu.lua");
        _packed = Path.Combine(_root, "packed");
        ContentPacker.Pack(_content, _packed, compiled: false);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [IterationSetup(Target = nameof(ColdPack))]
    public void EmptyFolder()
    {
        _cold = Path.Combine(_root, "cold-" + ++_edit);
    }

    [Benchmark(Baseline = true, Description = "cold pack of the sample into an empty folder (the peer)")]
    public int ColdPack()
    {
        var r = ContentPacker.Pack(_content, _cold, compiled: false);
        if (r.Unchanged != 0 || r.Written.Count < 50) throw new InvalidOperationException("the cold pack did not write everything");
        return r.Written.Count;
    }

    // One invocation an iteration, as the other rows have, so the three share a job and their ratios.
    [IterationSetup(Target = nameof(NothingChanged))]
    public void NothingToDo()
    {
    }

    [Benchmark(Description = "pack again with nothing changed (goal: at most 0.10 of the cold pack)")]
    public int NothingChanged()
    {
        var r = ContentPacker.Pack(_content, _packed, compiled: false);
        if (r.Written.Count != 0) throw new InvalidOperationException("the unchanged pack wrote " + r.Written.Count + " files");
        return r.Unchanged;
    }

    [IterationSetup(Target = nameof(OneScriptChanged))]
    public void EditScript() => File.AppendAllText(_script, "\n-- edit " + ++_edit + "\n");

    [Benchmark(Description = "pack again with one script changed")]
    public int OneScriptChanged()
    {
        var r = ContentPacker.Pack(_content, _packed, compiled: false);
        if (r.Written.Count != 1 || !r.Written[0].EndsWith("menu.lua.bytes.ab", StringComparison.Ordinal))
            throw new InvalidOperationException("the one-script pack wrote " + string.Join(", ", r.Written));
        return r.Unchanged;
    }
}
