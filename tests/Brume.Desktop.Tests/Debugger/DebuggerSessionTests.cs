/*
 * Runs the built program as a child process with a Lua script under its debugger, while a node
 * process drives the session from outside. Each test gets its own content folder, writes a scene
 * into it, copies the fixture script, starts the two processes and compares how they end. Starting
 * the game blocks until its output announces the debugger's port, which the client then needs as
 * an argument. Output of either process arrives on background threads and is collected under one
 * lock, which the waiting methods share. An exit code may be read only after a wait has confirmed
 * the exit.
 */
using System.Diagnostics;
using Brume.Desktop.Tests.Support;
using Brume.Testing;

namespace Brume.Desktop.Tests.Debugger;

/// <summary>
/// The Lua debugger driven by the Debug Adapter Protocol's own test client (<c>DebugClient</c> of
/// @vscode/debugadapter-testsupport, run under node from client/): the program is started with --debug 0, its
/// announced port handed to a scenario of client/session.js, and the program's end checked here.
/// </summary>
public sealed class DebuggerSessionTests : IDisposable
{
    private static readonly string ClientFolder = Path.Combine(Repository.Root, "tests", "Brume.Desktop.Tests", "Debugger", "client");
    private static readonly string Fixture = Path.Combine(Repository.Root, "tests", "Brume.Desktop.Tests", "Debugger", "tap.lua");
    /// <summary>
    /// Bounds each wait separately, not a whole test. The client's own waits give up after 30 or 60
    /// seconds, so a session that hangs on one event reports it before this runs out.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly string _dir = Directory.CreateTempSubdirectory("brume-debugger-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder. The scene
    /// is not written here: a test must call Scene before it starts a program.
    /// </summary>
    public DebuggerSessionTests()
    {
        Write("content/settings.json", """{ "packageIdentifier": "com.brume.debugger-test" }""");
        Write("content/Developer/Lua/app/MyApp.lua", "local M = {} function M.init() end return M");
        Write("content/Developer/Lua/bind/input/main.lua", "");
        Write("content/Developer/Lua/bind/application/main.lua", "");
        // The scene of the tests that name tap.lua on the command line or in a launch request
        // points at this empty script, so the fixture does not run a second time from the scene.
        Write("content/Developer/Lua/game/first.lua", "");
    }

    /// <summary>
    /// Runs after the test method has returned, by which time its using declarations have disposed
    /// the processes working in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The exit code is the game's own. Except in "pause", the client also compares it with the one
    /// in the exited event; there it has disconnected by then, so the check here is the only one.
    /// </summary>
    [Theory]
    [InlineData("breakpoints", 7)] // moved, conditional, hit-counted and log breakpoints; variables; evaluate
    [InlineData("steps", 7)] // in, over and out across the host call into the button's callback
    [InlineData("errors", 1)] // a stop on a Lua error with its traceback, which then reaches the host
    [InlineData("pause", 7)] // pause and continue; after the disconnect the game runs to its own quit
    public void AScriptUnderTheDebugger(string scenario, int exitCode)
    {
        Scene("game.first");
        var script = Path.Combine(_dir, "tap.lua");
        File.Copy(Fixture, script);
        // Port 0 leaves the choice to the program, and the real number is read from its output.
        // The huge frame count keeps the run from ending by itself during a session.
        using var game = Brume.Start(["script", script, "--content", Content, "--data", Data, "--frames", "100000000", "--debug", "0", "--debug-wait"]);
        var client = Node(scenario, game.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), script);
        // Either side can cause a failure, so the message joins what both processes wrote.
        Assert.True(client.ExitCode == 0, client.Output + client.Error + game.Output());
        Assert.True(client.Output.Contains("PASSED " + scenario, StringComparison.Ordinal), client.Output + client.Error + game.Output());
        // Must precede the exit code check, as Process.ExitCode throws while the process runs.
        // After "pause" the game still has about 120 frames to go when the client is gone.
        Assert.True(game.Exited(Patience), "the game did not end: " + game.Output());
        Assert.True(game.ExitCode == exitCode, "exit code " + game.ExitCode + ": " + game.Output());
    }

    [Fact]
    public void TheStdioAdapterLaunchesTheScriptAndRelays()
    {
        Scene("game.first");
        var script = Path.Combine(_dir, "tap.lua");
        File.Copy(Fixture, script);
        // No game is started here: the target is a path and not a number, so session.js runs it as
        // the adapter and sends the other arguments in its launch request. Exit code 7 is checked
        // inside the client.
        var client = Node("adapter", Path.Combine(AppContext.BaseDirectory, "brume"), script, Content, Data);
        Assert.True(client.ExitCode == 0, client.Output + client.Error);
        Assert.Contains("PASSED adapter", client.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void TheStdioAdapterAttachesToAGamesPort()
    {
        Scene("game.first");
        var script = Path.Combine(_dir, "tap.lua");
        File.Copy(Fixture, script);
        using var game = Brume.Start(["script", script, "--content", Content, "--data", Data, "--frames", "100000000", "--debug", "0", "--debug-wait"]);
        // The port travels in the argument slot that session.js otherwise reads as the content
        // folder; the target is again the adapter to start.
        var client = Node("attach", Path.Combine(AppContext.BaseDirectory, "brume"), script, game.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(client.ExitCode == 0, client.Output + client.Error + game.Output());
        Assert.True(game.Exited(Patience), "the game did not end: " + game.Output());
        Assert.True(game.ExitCode == 7, "exit code " + game.ExitCode + ": " + game.Output());
    }

    [Fact]
    public void TheWindowAnswersItsCloseButtonWhileStopped()
    {
        Scene("game.tap");
        // The scene's "game.tap" stands for this path under Developer/Lua, so here the scene
        // itself loads the fixture.
        var script = Path.Combine(Content, "Developer", "Lua", "game", "tap.lua");
        File.Copy(Fixture, script);
        using var game = Brume.Start(["play", "--content", Content, "--data", Data, "--no-server", "--debug", "0", "--debug-wait"]);
        // Started without waiting for its end, because the test has to act while the client is
        // still connected and stopped.
        using var client = NodeProcess.Start(ClientFolder, ["session.js", game.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "window", script, Content]);
        // The client prints this after it has begun to listen for the terminated event, so closing
        // the window afterwards cannot outrun it.
        Assert.True(client.WaitForLine("STOPPED", Patience), client.Output() + game.Output());
        // Stopped for a while: the window stays (no frame runs) until its close button is pressed.
        Thread.Sleep(300);
        Assert.False(game.Exited(TimeSpan.Zero));
        using (var x = new FakeX11Input()) x.Close("Brume");
        // Shorter than the client's 60 second wait for the end, so a window that ignores its
        // button fails here first.
        Assert.True(game.Exited(TimeSpan.FromSeconds(20)), "closing the window did not end the stopped game: " + game.Output());
        Assert.True(client.Exited(Patience) && client.ExitCode == 0, client.Output());
    }

    private string Content => Path.Combine(_dir, "content");

    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// A placeholder is replaced instead of interpolating, since the JSON is full of braces. The
    /// name goes in unescaped, so it must need no JSON escaping: "game.tap" gives [ "game.tap" ].
    /// </summary>
    private void Scene(string script) => Write("content/scenes/main.json", """
        { "objects": [ { "name": "Main", "components": [ { "type": "InitConfig", "fields": { "isDebug": true } },
          { "type": "LuaBehaviour", "fields": { "luaScriptPathList": [ "SCRIPT" ] } } ] } ] }
        """.Replace("SCRIPT", script, StringComparison.Ordinal));

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static BrumeProcess.Result Node(string scenario, string target, params string[] rest)
    {
        if (!Directory.Exists(Path.Combine(ClientFolder, "node_modules", "@vscode", "debugadapter-testsupport")))
            Assert.Fail("the test client is not installed: run \"npm ci\" in " + ClientFolder + " (.ci/run does)");
        // The target comes before the scenario, the reverse of this method's parameters:
        // Node("attach", brume, script, port) runs session.js brume attach script port.
        return BrumeProcess.RunProgram("node", ["session.js", target, scenario, .. rest], Patience, ClientFolder);
    }

    /// <summary>A program whose standard output is read line by line as it runs.</summary>
    private class NodeProcess : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Also the lock that guards _lines and the monitor that WaitForLine sleeps on. Standard
        /// output and standard error both end up here.
        /// </summary>
        private readonly System.Text.StringBuilder _output = new();
        private readonly List<string> _lines = new();

        protected NodeProcess(ProcessStartInfo start)
        {
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            _process = Process.Start(start)!;
            // Handlers are attached before reading begins so that no line is missed. Both streams
            // are drained, as a full pipe would block the child.
            _process.OutputDataReceived += (_, e) => Take(e.Data);
            _process.ErrorDataReceived += (_, e) => Take(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int ExitCode => _process.ExitCode;

        public static NodeProcess Start(string folder, IEnumerable<string> args)
        {
            var start = new ProcessStartInfo("node") { WorkingDirectory = folder };
            foreach (var a in args) start.ArgumentList.Add(a);
            return new NodeProcess(start);
        }

        public string Output()
        {
            lock (_output) return _output.ToString();
        }

        /// <summary>
        /// Lines that came before the call count too, as the whole list is searched. An exit pulses
        /// nobody, so each sleep lasts at most 200 ms: a program that dies at once yields false
        /// shortly after, not when the timeout ends.
        /// </summary>
        public bool WaitForLine(string prefix, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (_output)
            {
                while (true)
                {
                    if (_lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal))) return true;
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    // A program that ended has nothing more to say once what it wrote was read.
                    if (!Monitor.Wait(_output, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200)) && _process.HasExited) return _lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
                }
            }
        }

        public bool Exited(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout)) return false;
            // The timed overload can return before the last redirected lines are handled; this one
            // also waits for the end of both streams, so Output is complete afterwards.
            _process.WaitForExit();
            return true;
        }

        public void Dispose()
        {
            // Reached with a live process when an assertion failed, for instance with the game
            // still stopped at a breakpoint.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }

        private void Take(string? line)
        {
            // A null line marks the end of a stream.
            if (line == null) return;
            lock (_output)
            {
                _output.AppendLine(line);
                _lines.Add(line);
                // Wakes WaitForLine, which gave up the lock while sleeping; pulsing requires
                // holding it.
                Monitor.PulseAll(_output);
            }
        }

        protected string? LineStartingWith(string prefix)
        {
            lock (_output) return _lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }
    }

    /// <summary>The built program with its debugger's port, read from the line it announces it with.</summary>
    private sealed class Brume : NodeProcess
    {
        private const string Announce = "debugger: listening on 127.0.0.1:";

        private Brume(ProcessStartInfo start)
            : base(start)
        {
        }

        public int Port { get; private set; }

        public static Brume Start(IEnumerable<string> args)
        {
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = Repository.Root };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brume.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            var game = new Brume(start);
            if (!game.WaitForLine(Announce, Patience))
            {
                // The output is taken before the process is disposed here, since no caller has
                // received it to dispose.
                var said = game.Output();
                game.Dispose();
                throw new InvalidOperationException("the program did not announce its debugger: " + said);
            }
            game.Port = int.Parse(game.LineStartingWith(Announce)![Announce.Length..], System.Globalization.CultureInfo.InvariantCulture);
            return game;
        }
    }
}
