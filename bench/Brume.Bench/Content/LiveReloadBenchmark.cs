using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Brume.Bench.Content;

/// <summary>
/// Live reload beside a cold start, both to the same screen: the sample's first screen after its update check
/// (the login) drawn in a real window in development mode. The reload row saves game/menu.lua in a running
/// `brume play` and waits for the login that the restarted game shows again; the cold-start row starts
/// `brume play` and waits for its first login. Both wait for the same log line, written in the frame that draws
/// the screen, and both include the sample's own update screen before it (shown for at least 0.6 s, 1.2 s
/// without a content server). Needs a display (xvfb-run).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class LiveReloadBenchmark
{
    private const string Marker = "Brume: screen login";

    private string _root = null!;
    private string _content = null!;
    private string _menu = null!;
    private Process _running = null!;
    private readonly SemaphoreSlim _menus = new(0);
    private int _edit;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("brume-bench-reload-").FullName;
        _content = Path.Combine(_root, "content");
        var source = Path.Combine(RepositoryRoot(), "content", "sample");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (relative.StartsWith("build", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_content, relative))!);
            File.Copy(file, Path.Combine(_content, relative));
        }
        var settings = Path.Combine(_content, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"http://127.0.0.1:8642/\"", "\"\"", StringComparison.Ordinal));
        _menu = Path.Combine(_content, "Developer", "Lua", "game", "menu.lua");
        _running = Play(Path.Combine(_root, "running"), line =>
        {
            if (line.Contains(Marker, StringComparison.Ordinal)) _menus.Release();
        });
        if (!_menus.Wait(TimeSpan.FromMinutes(1))) throw new InvalidOperationException("the running game never showed its login");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (!_running.HasExited) _running.Kill(entireProcessTree: true);
        _running.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "save game/menu.lua to the restarted game's first screen drawn (live reload)")]
    public void SaveToReloadedMenu()
    {
        File.AppendAllText(_menu, "\n-- edit " + ++_edit + "\n");
        if (!_menus.Wait(TimeSpan.FromMinutes(1))) throw new InvalidOperationException("the reloaded game never showed its login");
    }

    [Benchmark(Baseline = true, Description = "cold start of brume play to its first screen drawn (the peer)")]
    public void ColdStartToMenu()
    {
        using var shown = new SemaphoreSlim(0);
        using var process = Play(Path.Combine(_root, "cold"), line =>
        {
            if (line.Contains(Marker, StringComparison.Ordinal)) shown.Release();
        });
        var ok = shown.Wait(TimeSpan.FromMinutes(1));
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (!ok) throw new InvalidOperationException("the cold start never showed its login");
    }

    private Process Play(string data, Action<string> onLine)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "brume.dll"), "play", "--content", _content, "--platform", "windows-editor", "--no-server", "--data", data })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("brume did not start");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) onLine(e.Data);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brume.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
