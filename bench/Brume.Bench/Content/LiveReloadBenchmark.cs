using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Brume.Testing;

namespace Brume.Bench.Content;

/// <summary>
/// Live reload beside a cold start, both to the same screen: the sample's shop drawn in a real window in
/// development mode. The reload row saves the shop's script (game/screens/shop.lua) in a running `brume play` that
/// shows the shop, and waits for the shop that the restarted game shows again (the goal is half a second); the
/// cold-start row starts `brume play` and waits for its shop, through the update screen, the login and the menu.
/// Both wait for the same log line, written in the frame that draws the screen; the reload row's line must come
/// after the reload's own line, so it is the restarted game's shop. Needs a display (xvfb-run).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class LiveReloadBenchmark
{
    private const string Marker = "Brume: screen shop";
    private const string Reloaded = "live reload: game/screens/shop.lua changed";

    private string _root = null!;
    private string _content = null!;
    private string _shop = null!;
    private string _input = null!;
    private volatile bool _reloading;
    private Process _running = null!;
    private readonly SemaphoreSlim _menus = new(0);
    private int _edit;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("brume-bench-reload-").FullName;
        _content = Path.Combine(_root, "content");
        Repository.CopySample(_content);
        var settings = Path.Combine(_content, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"http://127.0.0.1:8642/\"", "\"\"", StringComparison.Ordinal));
        _shop = Path.Combine(_content, "Developer", "Lua", "game", "screens", "shop.lua");
        // Past the login to the shop (taps wait for their buttons).
        _input = Path.Combine(_root, "input.txt");
        File.WriteAllText(_input, "1 tap DlgCanvas/LoginDlg/StartButton\n2 tap DlgCanvas/MainDlg/Buttons/ShopButton\n");
        _running = Play(Path.Combine(_root, "running"), line =>
        {
            if (line.Contains(Reloaded, StringComparison.Ordinal)) _reloading = true;
            else if (line.Contains(Marker, StringComparison.Ordinal) && _reloading)
            {
                _reloading = false;
                _menus.Release();
            }
        });
        _reloading = true;
        if (!_menus.Wait(TimeSpan.FromMinutes(1))) throw new InvalidOperationException("the running game never showed its shop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (!_running.HasExited) _running.Kill(entireProcessTree: true);
        _running.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "save game/screens/shop.lua to the restarted game's shop drawn (live reload)")]
    public void SaveToReloadedShop()
    {
        File.AppendAllText(_shop, "\n-- edit " + ++_edit + "\n");
        if (!_menus.Wait(TimeSpan.FromMinutes(1))) throw new InvalidOperationException("the reloaded game never showed its shop");
    }

    [Benchmark(Baseline = true, Description = "cold start of brume play to its shop drawn (the peer)")]
    public void ColdStartToShop()
    {
        using var shown = new SemaphoreSlim(0);
        using var process = Play(Path.Combine(_root, "cold"), line =>
        {
            if (line.Contains(Marker, StringComparison.Ordinal)) shown.Release();
        });
        var ok = shown.Wait(TimeSpan.FromMinutes(1));
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (!ok) throw new InvalidOperationException("the cold start never showed its shop");
    }

    private Process Play(string data, Action<string> onLine)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "brume.dll"), "play", "--content", _content, "--platform", "windows-editor", "--no-server", "--data", data, "--input", _input })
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
}
