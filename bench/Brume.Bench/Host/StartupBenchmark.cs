using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Brume.Testing;

namespace Brume.Bench.Host;

/// <summary>
/// Start-up as a player or a script author meets it, each a whole process from launch to exit: `brume play
/// --frames 1 --no-server` on the sample beside a bare Raylib-cs window of the same size drawing one frame (the
/// limit a plain Raylib game reaches), and an empty `brume script` beside `brume --version` (the runtime's own
/// start). Set-up checks that the play run drew the sample's first screen. The program is the one built beside
/// this assembly, or the one in the folder BRUME_BENCH_PROGRAM names (a published program, say). Needs a display
/// (run under xvfb-run).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StartupBenchmark
{
    private string _root = null!;
    private string _content = null!;
    private string _script = null!;
    private static readonly string Program = Environment.GetEnvironmentVariable("BRUME_BENCH_PROGRAM") is { Length: > 0 } folder
        ? Path.Combine(Path.GetFullPath(folder), "brume.dll")
        : Path.Combine(AppContext.BaseDirectory, "brume.dll");

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("brume-bench-startup-").FullName;
        _content = Repository.SampleContent;
        _script = Path.Combine(_root, "empty.lua");
        File.WriteAllText(_script, "CLR.BrumeScript.Quit(0)\n");
        // Packs the sample if it changed, so that no measured run packs it.
        Run(Program, "script", _script, "--content", _content, "--data", Path.Combine(_root, "data"));
        var shot = Path.Combine(_root, "first-frame.png");
        Run(Program, "play", "--frames", "1", "--no-server", "--content", _content, "--data", Path.Combine(_root, "data"), "--screenshot", shot);
        if (!File.Exists(shot) || new FileInfo(shot).Length < 10_000) throw new InvalidOperationException("brume play --frames 1 drew no first screen");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true, Description = "bare Raylib-cs window, 1280 x 720, one frame (limit)")]
    [BenchmarkCategory("window")]
    public void BareWindow() => Run(Path.Combine(AppContext.BaseDirectory, "Brume.Bench.dll"), "--bare-window", "1280", "720");

    [Benchmark(Description = "brume play --frames 1 --no-server (the sample)")]
    [BenchmarkCategory("window")]
    public void PlayOneFrame() => Run(Program, "play", "--frames", "1", "--no-server", "--content", _content, "--data", Path.Combine(_root, "data"));

    [Benchmark(Baseline = true, Description = "brume --version (peer)")]
    [BenchmarkCategory("script")]
    public void Version() => Run(Program, "--version");

    [Benchmark(Description = "brume script of an empty script (quits at once)")]
    [BenchmarkCategory("script")]
    public void EmptyScript() => Run(Program, "script", _script, "--content", _content, "--data", Path.Combine(_root, "data"));

    /// <summary>Runs a program through the dotnet host and waits for it; it must succeed.</summary>
    private static void Run(string assembly, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException(Path.GetFileName(assembly) + " " + string.Join(' ', args) + " exited with " + process.ExitCode);
    }
}
