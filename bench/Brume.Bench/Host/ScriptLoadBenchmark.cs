/*
 * Times fetching one script through LuaBehaviour against a plain file read. Setup generates the
 * source text once and writes it twice, as a bundle in the package folder and as a plain file, so
 * both benchmarks deliver the same content. The engine is created first, with folders that point
 * into the temporary root.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;

namespace Brume.Bench.Host;

/// <summary>Loading a 16 KiB script from its bundle (no cache) beside reading the same bytes from a plain file.</summary>
[MemoryDiagnoser]
public class ScriptLoadBenchmark
{
    private HeadlessHost _engine = null!;
    private string _root = null!;
    private string _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        ProcessState.ResetForTests();
        _root = Directory.CreateTempSubdirectory("brume-bench-load-").FullName;
        var folders = new Folders(Path.Combine(_root, "package"), Path.Combine(_root, "data"), Path.Combine(_root, "app"));
        _engine = new HeadlessHost(new EngineOptions { Folders = folders, Reachability = NetworkReachability.NotReachable });
        LuaBehaviour.clearSearchPaths();
        // Lines are added until the text reaches 16,384 characters, all ASCII and so one byte
        // each. The length is read again for each number as the line grows: the first line is
        // "local value_12 = 17". It keeps growing, so no name repeats.
        var source = new StringBuilder();
        while (source.Length < 16 * 1024) source.Append("local value_").Append(source.Length).Append(" = ").Append(source.Length).Append('\n');
        LuaHostBenchmark.Pack(folders.PackageData + "/Vellix", "ui/shop/list", source.ToString());
        _plain = Path.Combine(_root, "list.lua");
        File.WriteAllText(_plain, source.ToString());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        ProcessState.ResetForTests();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "read the bytes from a plain file (peer)")]
    public byte[] PlainFile() => File.ReadAllBytes(_plain);

    /// <summary>
    /// The dotted name stands for the path "ui/shop/list" packed in Setup; the two have to change
    /// together.
    /// </summary>
    [Benchmark(Description = "load the script from its bundle")]
    public byte[]? FromBundle() => LuaBehaviour.loadLuaScriptText("ui.shop.list", false);
}
