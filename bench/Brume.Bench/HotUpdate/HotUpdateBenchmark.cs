using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Brume.Desktop;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Vellix.HotUpdate;

namespace Brume.Bench.HotUpdate;

/// <summary>
/// 2,000 files of 32 KiB on the loopback content server of `brume serve`. A whole hot update run (check,
/// download four at a time, verify, write) beside curl fetching the same URLs four in parallel to disk followed
/// by md5sum of them; and the check of 2,000 files already in place beside md5sum of the same files. The engine
/// steps frames as fast as they come, as the headless host does.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public class HotUpdateBenchmark
{
    public const int Files = 2000;
    public const int FileSize = 32 * 1024;

    private string _root = null!;
    private string _published = null!;
    private string _oldRoot = null!;
    private string _newRoot = null!;
    private string _peerOut = null!;
    private string _inPlace = null!;
    private string _curlConfig = null!;
    private List<string> _paths = null!;
    private HeadlessHost _host = null!;
    private ContentHttpServer _server = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-hot-").FullName;
        _published = Path.Combine(_root, "published");
        _peerOut = Path.Combine(_root, "peer");
        _inPlace = Path.Combine(_root, "in-place");
        Directory.CreateDirectory(_published);
        var manifest = new AssetBundleJsonFile { version = "1.0.1" };
        _paths = new List<string>();
        var random = new Random(1);
        for (var i = 0; i < Files; i++)
        {
            var data = new byte[FileSize];
            random.NextBytes(data);
            var md5 = global::Util.MD5(data);
            var path = "bundles/" + (i % 20) + "/f" + i + ".bundle";
            File.WriteAllBytes(Path.Combine(_published, md5), data);
            var target = Path.Combine(_inPlace, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, data);
            manifest.manifiest.Add(new AssetBundleData { path = path, md5 = md5, size = FileSize });
            _paths.Add(path);
        }
        _server = new ContentHttpServer(_published, 0, _ => { });
        _curlConfig = Path.Combine(_root, "curl.cfg");
        File.WriteAllLines(_curlConfig, manifest.manifiest.SelectMany(e => new[] { "url = \"" + _server.Prefix + e.md5 + "\"", "output = \"" + Path.Combine(_peerOut, e.md5) + "\"" }));

        var dataFolder = Path.Combine(_root, "data");
        _host = new HeadlessHost(new EngineOptions { Folders = new Folders(Path.Combine(_root, "package"), dataFolder, Path.Combine(_root, "app")) });
        _oldRoot = Path.Combine(dataFolder, "Vellix", "1.0.0");
        _newRoot = Path.Combine(dataFolder, "Vellix", "1.0.1");
        Directory.CreateDirectory(_oldRoot);
        ManifestSignature.SetPublicKey(null);
        if (!VersionUtil.UpdateAssetBundleInfo(ManifestJson.Write(manifest))) throw new InvalidOperationException("the manifest did not load");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void ClearOutputs()
    {
        if (Directory.Exists(_newRoot)) Directory.Delete(_newRoot, recursive: true);
        if (Directory.Exists(_peerOut)) Directory.Delete(_peerOut, recursive: true);
        Directory.CreateDirectory(_peerOut);
    }

    [Benchmark(Baseline = true, Description = "peer: curl --parallel --parallel-max 4, then md5sum")]
    [BenchmarkCategory("whole run")]
    public void CurlAndMd5sum()
    {
        Run("curl", "--parallel", "--parallel-max", "4", "-s", "-f", "-K", _curlConfig);
        Run("sh", "-c", "md5sum * > /dev/null", _peerOut);
    }

    [Benchmark(Description = "hot update run: check, download, verify, write")]
    [BenchmarkCategory("whole run")]
    public void WholeRun() => RunUpdate(_newRoot);

    [Benchmark(Baseline = true, Description = "peer: md5sum of 2,000 files in place")]
    [BenchmarkCategory("check in place")]
    public void Md5sumInPlace() => Run("sh", "-c", "find . -type f -print0 | xargs -0 md5sum > /dev/null", _inPlace);

    [Benchmark(Description = "hot update check of 2,000 files in place")]
    [BenchmarkCategory("check in place")]
    public void CheckInPlace() => RunUpdate(_inPlace);

    private void RunUpdate(string newRoot)
    {
        CompleteResult? done = null;
        using var controller = new Controller(null, null, null, null, r => done = r, 50);
        controller.Start(_server.Prefix, _oldRoot, newRoot, _paths, false);
        while (done == null) _host.Step();
        if (done.status != Status.Success) throw new InvalidOperationException("the run failed: " + done.errorCode + " " + done.msg);
    }

    private static void Run(string tool, params string[] args) => Run(tool, args, null);

    private static void Run(string tool, string[] args, string? workingDirectory)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(tool + " exited with " + p.ExitCode);
    }

    private static void Run(string tool, string a, string b, string workingDirectory) => Run(tool, [a, b], workingDirectory);
}
