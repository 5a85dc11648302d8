using System.Net.Sockets;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Brume.Desktop.Commands;
using Brume.Desktop.NativeSdk;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Lua;

namespace Brume.Bench.Host;

/// <summary>
/// The sample's idle menu frame (its update runs a few Lua lines each frame) with no debugger, with a debugger
/// client attached and no breakpoint, and with a breakpoint in a function the menu does not run (the battle's
/// result). Goals: attached within 1.05 times the plain frame, with the idle breakpoint within 1.1 times. Each
/// case runs in a process of its own; its setup checks that the debugger is in the state the case names.
/// </summary>
public class DebuggerFrameBenchmark
{
    private string _root = null!;
    private HeadlessHost _menu = null!;
    private DesktopNativeSdk _sdk = null!;
    private LuaDebugger? _debugger;
    private TcpClient? _socket;
    private DapChannel? _client;

    [GlobalSetup(Target = nameof(MenuFrame))]
    public void SetupPlain() => Setup(debugger: false, breakpoint: false);

    [GlobalSetup(Target = nameof(MenuFrameAttached))]
    public void SetupAttached() => Setup(debugger: true, breakpoint: false);

    [GlobalSetup(Target = nameof(MenuFrameIdleBreakpoint))]
    public void SetupIdleBreakpoint() => Setup(debugger: true, breakpoint: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _socket?.Dispose();
        _debugger?.Dispose();
        _sdk.Dispose();
        _menu.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "sample menu frame, no debugger")]
    public void MenuFrame() => _menu.RunFrame(1f / 60f);

    [Benchmark(Description = "debugger attached, no breakpoint (goal: 1.05)")]
    public void MenuFrameAttached() => _menu.RunFrame(1f / 60f);

    [Benchmark(Description = "breakpoint in a function not running (goal: 1.1)")]
    public void MenuFrameIdleBreakpoint() => _menu.RunFrame(1f / 60f);

    private void Setup(bool debugger, bool breakpoint)
    {
        EngineLog.ConsoleOutput = false;
        _root = Directory.CreateTempSubdirectory("brume-bench-").FullName;
        var (launch, options) = SampleMenu.Prepare(_root);
        using var log = EngineLog.Capture();
        if (debugger) _debugger = LuaDebugger.Listen(0);
        _menu = new HeadlessHost(options);
        _sdk = DesktopNativeSdk.Register(_menu.Engine);
        var battle = Path.Combine(launch.Content.Folder, "Developer", "Lua", "game", "battle.lua");
        if (_debugger != null)
        {
            _debugger.ContentFolder = launch.Content.Folder;
            _debugger.ResolveChunk = chunk => DebugSwitches.SourceOfChunk(launch.Content.Folder, chunk, null);
            _debugger.PostToMainThread = _menu.Engine.MainThread.Post;
            Connect(_debugger.Port, breakpoint ? battle : null);
        }
        SampleMenu.BringUp(_menu, launch, log, () => _menu.Step());
        if (_debugger != null)
        {
            if (_debugger.HookArmed != breakpoint) throw new InvalidOperationException("the line hook is " + (_debugger.HookArmed ? "armed" : "not armed"));
            var calls = _debugger.HookCalls;
            _menu.Step(10);
            if (breakpoint && _debugger.HookCalls - calls < 10) throw new InvalidOperationException("the menu frame runs no Lua lines under the hook");
            if (breakpoint) Console.WriteLine("// hook calls a frame: " + (_debugger.HookCalls - calls) / 10.0);
        }
    }

    /// <summary>A client as an editor connects: initialize, attach, the breakpoint (if any), configuration done.</summary>
    private void Connect(int port, string? breakpointFile)
    {
        _socket = new TcpClient();
        _socket.Connect(System.Net.IPAddress.Loopback, port);
        var stream = _socket.GetStream();
        _client = new DapChannel(stream, stream);
        Request("initialize", new JsonObject { ["adapterID"] = "brume" });
        Request("attach", new JsonObject());
        if (breakpointFile != null)
        {
            var line = File.ReadAllLines(breakpointFile).ToList().FindIndex(l => l.Contains("battle.finished = true", StringComparison.Ordinal)) + 1;
            var answer = Request("setBreakpoints", new JsonObject
            {
                ["source"] = new JsonObject { ["path"] = breakpointFile },
                ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = line }),
            });
            if (answer["body"]?["breakpoints"]?[0]?["verified"]?.GetValue<bool>() != true) throw new InvalidOperationException("the breakpoint was not set: " + answer.ToJsonString());
        }
        Request("configurationDone", new JsonObject());
        // Events (the log's output) are read and dropped for the rest of the run.
        new Thread(() =>
        {
            try
            {
                while (_client.ReadText() != null)
                {
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        })
        { IsBackground = true }.Start();
    }

    private JsonObject Request(string command, JsonObject arguments)
    {
        _client!.Send(new JsonObject { ["type"] = "request", ["command"] = command, ["arguments"] = arguments });
        while (true)
        {
            var message = _client.Read() ?? throw new InvalidOperationException("the debugger closed the connection");
            if (message["type"]?.GetValue<string>() == "response" && message["command"]?.GetValue<string>() == command) return message;
        }
    }
}
