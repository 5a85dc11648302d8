using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brume.Platform.Logging;

namespace Brume.Platform.Lua;

/// <summary>
/// The Lua debugger, spoken over the Debug Adapter Protocol on a loopback port: breakpoints (conditions, hit
/// counts, log messages), stepping, stops on errors raised into the host's protected calls, the call stack,
/// variables and evaluation. It attaches to each Lua environment created after it starts. Costs nothing until a
/// client asks for something: the line hook is armed only while a breakpoint, a step or a pause needs it.
///
/// Threads: a socket thread reads the client's requests. Those that touch Lua wait in a queue for the main
/// thread, which serves them between frames while the game runs, and inside the hook while it is stopped (the
/// frame loop is then held: the host only keeps its window alive through <see cref="WhileStopped"/>).
/// </summary>
public sealed partial class LuaDebugger : IDisposable
{
    public const int ThreadId = 1;
    public const string ErrorFilter = "errors";

    private static readonly StringComparer PathComparer = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    private static LuaDebugger? _active;

    private readonly TcpListener _listener;
    private readonly Thread _acceptThread;
    private readonly BlockingCollection<(DapChannel Channel, JsonObject Request)> _mainRequests = new();
    private readonly ManualResetEventSlim _configured = new();
    private readonly object _gate = new();
    private volatile DapChannel? _client;
    private volatile bool _disposed;
    private int _nextBreakpointId;

    private LuaDebugger(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptClients) { IsBackground = true, Name = "Lua debugger" };
        _acceptThread.Start();
        _active = this;
        LuaEnv.Created += Attach;
        EngineLog.LineWritten += OnLogLine;
    }

    /// <summary>Starts serving on 127.0.0.1:<paramref name="port"/> (0 picks a free port, see <see cref="Port"/>).</summary>
    public static LuaDebugger Listen(int port) => new(port);

    /// <summary>The port the debugger listens on.</summary>
    public int Port { get; }

    /// <summary>Where breakpoint paths that are not absolute start from: the content folder.</summary>
    public string ContentFolder { get; set; } = Environment.CurrentDirectory;

    /// <summary>The source file of a chunk name, or null when the chunk has none (it is then shown by name).</summary>
    public Func<string, string?>? ResolveChunk { get; set; }

    /// <summary>Runs work on the main thread between frames (the engine's main-thread queue).</summary>
    public Action<Action>? PostToMainThread { get; set; }

    /// <summary>
    /// Called on the main thread about sixty times a second while the game is stopped: the host keeps its window
    /// drawn and answers it. False means the game must end (its window was closed): the debugger lets it go.
    /// </summary>
    public Func<bool>? WhileStopped { get; set; }

    /// <summary>Ends the game (the client's terminate); called on the main thread.</summary>
    public Action? Terminate { get; set; }

    /// <summary>Blocks until a client has sent its configuration (breakpoints first, so start-up code stops).</summary>
    public void WaitForConfiguration() => _configured.Wait();

    /// <summary>What the debugger supports, as the initialize request's answer states it.</summary>
    public static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsSetVariable"] = true,
        ["supportsTerminateRequest"] = true,
        ["supportsExceptionInfoRequest"] = true,
        ["supportsDelayedStackTraceLoading"] = false,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
        {
            ["filter"] = ErrorFilter,
            ["label"] = "Lua errors",
            ["description"] = "Stop where a Lua error is raised into the host's protected calls",
            ["default"] = false,
        }),
    };

    /// <summary>Tells the client the game ended with the code, and stops serving.</summary>
    public void Finish(int exitCode)
    {
        var client = _client;
        if (client != null)
        {
            client.SendEvent("exited", new JsonObject { ["exitCode"] = exitCode });
            client.SendEvent("terminated");
        }
        Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        LuaEnv.Created -= Attach;
        EngineLog.LineWritten -= OnLogLine;
        Detach();
        if (_active == this) _active = null;
        _listener.Stop();
        _client?.Dispose();
        _configured.Set();
    }

    // ---- the socket thread ---------------------------------------------------------------------------------

    private void AcceptClients()
    {
        while (!_disposed)
        {
            TcpClient socket;
            try
            {
                socket = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            socket.NoDelay = true;
            var stream = socket.GetStream();
            var channel = new DapChannel(stream, stream);
            _client = channel;
            try
            {
                Serve(channel);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or ObjectDisposedException)
            {
                // The client went away or spoke nonsense: treated as a disconnect.
            }
            finally
            {
                ClientGone(channel);
                channel.Dispose();
                socket.Dispose();
            }
        }
    }

    private void Serve(DapChannel channel)
    {
        while (!_disposed)
        {
            var message = channel.Read();
            if (message == null) return;
            if (message["type"]?.GetValue<string>() != "request") continue;
            try
            {
                if (!Answer(channel, message)) return;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or NotSupportedException)
            {
                // A request whose arguments are not what the protocol says (a text where a number belongs).
                channel.SendResponse(message, error: "bad request: " + e.Message);
            }
        }
    }

    /// <summary>Answers a request on the socket thread, or queues it for the main thread; false after a disconnect.</summary>
    private bool Answer(DapChannel channel, JsonObject message)
    {
        var command = message["command"]?.GetValue<string>() ?? "";
        var arguments = message["arguments"] as JsonObject ?? new JsonObject();
        switch (command)
        {
            case "initialize":
                channel.SendResponse(message, Capabilities());
                channel.SendEvent("initialized");
                break;
            case "launch":
            case "attach":
                channel.SendResponse(message);
                break;
            case "setBreakpoints":
                channel.SendResponse(message, SetBreakpoints(arguments));
                ArmOnMainThread();
                break;
            case "setExceptionBreakpoints":
                var filters = arguments["filters"] as JsonArray ?? new JsonArray();
                _stopOnErrors = filters.Any(f => f?.GetValue<string>() == ErrorFilter);
                var states = new JsonArray();
                foreach (var _ in filters) states.Add(new JsonObject { ["verified"] = true });
                channel.SendResponse(message, new JsonObject { ["breakpoints"] = states });
                break;
            case "configurationDone":
                channel.SendResponse(message);
                _configured.Set();
                break;
            case "threads":
                channel.SendResponse(message, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = ThreadId, ["name"] = "main" }) });
                break;
            case "pause":
                channel.SendResponse(message);
                RequestPause();
                break;
            case "disconnect":
                ForgetClientRequests();
                channel.SendResponse(message);
                return false;
            default:
                _mainRequests.Add((channel, message));
                if (!_stopped) PostToMainThread?.Invoke(ServeWhileRunning);
                break;
        }
        return true;
    }

    private void ClientGone(DapChannel channel)
    {
        if (_client != channel) return;
        ForgetClientRequests();
        _client = null;
        // A client that leaves before configuring lets a waiting game start.
        _configured.Set();
    }

    /// <summary>Drops what the client asked for (breakpoints, steps, stops on errors) and lets a stopped game run on.</summary>
    private void ForgetClientRequests(bool onMainThread = false)
    {
        lock (_gate)
        {
            _files = new Dictionary<string, Dictionary<int, DebugBreakpoint>>(PathComparer);
            _lineMask = [];
            _breakpointVersion++;
        }
        _stopOnErrors = false;
        _pauseRequested = false;
        if (onMainThread) return;
        _mainRequests.Add((null!, new JsonObject { ["command"] = ResumeCommand }));
        if (!_stopped) PostToMainThread?.Invoke(ServeWhileRunning);
    }

    private JsonObject SetBreakpoints(JsonObject arguments)
    {
        var source = arguments["source"] as JsonObject ?? new JsonObject();
        var given = source["path"]?.GetValue<string>() ?? source["name"]?.GetValue<string>() ?? "";
        var path = NormalizePath(given);
        var requested = arguments["breakpoints"] as JsonArray ?? new JsonArray();
        var answers = new JsonArray();
        int[] lines = [];
        string? problem = null;
        try
        {
            (lines, problem) = SourceLines.Of(File.ReadAllBytes(path), "@" + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = "the source " + path + " cannot be read: " + e.Message;
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException)
        {
            problem = "the source's lines cannot be read: " + e.Message;
        }
        var set = new Dictionary<int, DebugBreakpoint>();
        foreach (var node in requested)
        {
            if (node is not JsonObject b) continue;
            var line = b["line"]?.GetValue<int>() ?? 0;
            var id = Interlocked.Increment(ref _nextBreakpointId);
            var at = problem == null ? SourceLines.MoveToCode(lines, line) : 0;
            var hitCondition = b["hitCondition"]?.GetValue<string>();
            var message = problem ?? DebugBreakpoint.HitConditionError(hitCondition) ?? (at == 0 ? "no code at or after line " + line : null);
            var answer = new JsonObject { ["id"] = id, ["verified"] = message == null, ["line"] = at != 0 ? at : line, ["source"] = source.DeepClone() };
            if (message != null)
            {
                answer["message"] = message;
                answer["reason"] = "failed";
            }
            answers.Add(answer);
            if (message != null || set.ContainsKey(at)) continue;
            set[at] = new DebugBreakpoint(id, at, b["condition"]?.GetValue<string>(), hitCondition, b["logMessage"]?.GetValue<string>());
        }
        lock (_gate)
        {
            var files = new Dictionary<string, Dictionary<int, DebugBreakpoint>>(_files, PathComparer);
            if (set.Count == 0) files.Remove(path);
            else files[path] = set;
            var top = files.Values.SelectMany(f => f.Keys).DefaultIfEmpty(-1).Max();
            var mask = new bool[top + 1];
            foreach (var f in files.Values)
            {
                foreach (var line in f.Keys) mask[line] = true;
            }
            _files = files;
            _lineMask = mask;
            _breakpointVersion++;
        }
        return new JsonObject { ["breakpoints"] = answers };
    }

    private string NormalizePath(string path)
    {
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) path = new Uri(path).LocalPath;
        return Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(ContentFolder, path));
    }

    private void RequestPause()
    {
        _pauseRequested = true;
        var post = PostToMainThread;
        if (post != null)
        {
            var turn = Volatile.Read(ref _mainTurns);
            post(PauseBetweenFrames);
            // A main thread that does not come back between frames is inside a long run of Lua: arm the hook from
            // here, as an interrupt would. (Only then: Lua's hook fields are the main thread's while it runs.)
            ThreadPool.QueueUserWorkItem(_ =>
            {
                Thread.Sleep(500);
                if (_pauseRequested && !_stopped && Volatile.Read(ref _mainTurns) == turn) ArmFromAnyThread();
            });
        }
        else
        {
            ArmFromAnyThread();
        }
    }

    private void ArmOnMainThread()
    {
        if (!_stopped) PostToMainThread?.Invoke(Arm);
    }

    // ---- events --------------------------------------------------------------------------------------------

    private void SendOutput(string category, string text)
    {
        _client?.SendEvent("output", new JsonObject { ["category"] = category, ["output"] = text });
    }

    private void OnLogLine(LogLine line)
    {
        if (_client == null) return;
        SendOutput(line.Level == LogLevel.Error ? "stderr" : "console", Markup().Replace(line.Text, "") + "\n");
    }

    [GeneratedRegex("</?color(=[^>]*)?>")]
    private static partial Regex Markup();
}
