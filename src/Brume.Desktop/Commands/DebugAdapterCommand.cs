/*
 * Relays debug messages between an editor on standard input and output and a game on a loopback
 * port. Run reads the editor's requests and answers them itself until a launch or attach succeeds;
 * from then on it passes them to the game as they came. StartGame launches the child process and
 * learns its port from its output, and Connect opens the socket and starts a background thread
 * that carries the game's messages back. Both threads write to the editor's channel, and GameLink
 * holds what the relay thread reports to Run: that the connection ended, and whether a disconnect
 * was answered.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Brume.Platform.Lua;

namespace Brume.Desktop.Commands;

/// <summary>
/// `brume debug-adapter`: the Lua debugger for editors that start their adapter themselves, speaking the Debug
/// Adapter Protocol on standard input and output. Its launch starts the game (play, or script with a "script"
/// file) with a debug port and relays between the editor and the game; its attach connects to a port a running
/// game opened with --debug.
/// </summary>
internal static class DebugAdapterCommand
{
    /// <summary>
    /// Covers the time from starting the process until it prints its port; after that the launch is
    /// answered with an error.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan DisconnectTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Returns 0 when the editor closes its input or disconnects. The finally block closes the
    /// connection and stops a launched game on each way out, exceptions included.
    /// </summary>
    public static int Run(string[] args)
    {
        var line = CommandLine.Parse(args, new HashSet<string>());
        line.Allow();
        if (line.Positional.Count > 0) throw new UsageException("debug-adapter takes no argument \"" + line.Positional[0] + "\"");
        using var editor = new DapChannel(Console.OpenStandardInput(), Console.OpenStandardOutput());
        JsonObject? initialize = null;
        GameLink? game = null;
        Process? child = null;
        try
        {
            while (true)
            {
                var text = editor.ReadText();
                if (text == null) return 0;
                // Only requests are handled; other messages from the editor are dropped here and
                // do not reach the game.
                if (JsonNode.Parse(text) is not JsonObject message || message["type"]?.GetValue<string>() != "request") continue;
                var command = message["command"]?.GetValue<string>();
                if (game != null)
                {
                    // A launched game ends with the editor's session: it is asked to end before the disconnect.
                    if (command == "disconnect" && child != null) TryRelay(game.Channel, """{"seq":0,"type":"request","command":"terminate"}""");
                    // Ended is checked first because a write to a socket the other side has closed
                    // can still succeed, and the request would then go unanswered.
                    if (!game.Ended.IsSet && TryRelay(game.Channel, text))
                    {
                        if (command != "disconnect") continue;
                        // The game answers and closes; one that ended before it could leaves the answer to us.
                        game.Ended.Wait(DisconnectTimeout);
                        if (!game.AnsweredDisconnect) editor.SendResponse(message);
                        StopChild(child);
                        return 0;
                    }
                    // The game is gone: what is left is answered here.
                    game.Dispose();
                    game = null;
                }
                var arguments = message["arguments"] as JsonObject ?? new JsonObject();
                switch (command)
                {
                    case "initialize":
                        // Kept so that Connect can repeat the editor's arguments to the game,
                        // which does not exist yet at this point.
                        initialize = message;
                        editor.SendResponse(message, LuaDebugger.Capabilities());
                        break;
                    case "launch":
                    case "attach":
                        try
                        {
                            int port;
                            // The child is assigned before Connect runs, so if connecting fails
                            // the process is still known and gets stopped at the end.
                            if (command == "launch") (child, port) = StartGame(arguments);
                            else port = arguments["port"]?.GetValue<int>() ?? throw new InvalidOperationException("attach needs the game's \"port\"");
                            // The lambda reads the variable child when the relay ends, not now;
                            // after an attach it gives null.
                            game = Connect(port, initialize, editor, () => child);
                        }
                        catch (Exception e) when (e is InvalidOperationException or SocketException or IOException or System.ComponentModel.Win32Exception or FormatException)
                        {
                            // A failed start or connection is reported as the answer to the
                            // request, and the loop goes on, so the editor may send another launch
                            // or attach.
                            editor.SendResponse(message, error: e.Message);
                            break;
                        }
                        // The game itself answers the launch or attach, through the relay;
                        // answering here as well would give the editor two responses.
                        game.Channel.WriteText(text);
                        break;
                    case "disconnect":
                    case "terminate":
                        editor.SendResponse(message);
                        if (command == "disconnect")
                        {
                            StopChild(child);
                            return 0;
                        }
                        StopChild(child);
                        editor.SendEvent("terminated");
                        break;
                    default:
                        editor.SendResponse(message, error: "no game yet: send launch or attach first");
                        break;
                }
            }
        }
        finally
        {
            game?.Dispose();
            StopChild(child);
        }
    }

    private static bool TryRelay(DapChannel game, string text)
    {
        try
        {
            game.WriteText(text);
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Starts `brume play` (or `brume script FILE`) with a free debug port, waiting for configuration; answers the port.</summary>
    private static (Process, int) StartGame(JsonObject arguments)
    {
        // The child's streams are redirected because this process's own standard output carries
        // the protocol, and stray game output there would corrupt it.
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        // When run through the dotnet host, the process path names the host, so the program's
        // assembly must come first: dotnet, assembly, play.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        var script = arguments["script"]?.GetValue<string>();
        if (script != null)
        {
            start.ArgumentList.Add("script");
            start.ArgumentList.Add(script);
        }
        else
        {
            start.ArgumentList.Add("play");
        }
        // Settings absent from the launch configuration are left out, so the command's defaults
        // apply; a number such as 100 becomes the text "100".
        foreach (var name in new[] { "content", "platform", "data", "frames" })
        {
            if (arguments[name] is not { } value) continue;
            start.ArgumentList.Add("--" + name);
            start.ArgumentList.Add(value.ToString());
        }
        if (arguments["args"] is JsonArray extra)
        {
            foreach (var a in extra) start.ArgumentList.Add(a?.ToString() ?? "");
        }
        // Port 0 asks for a free port, which the game then prints; the flag holds the first script
        // until the breakpoints have arrived.
        start.ArgumentList.Add("--" + DebugSwitches.Option);
        start.ArgumentList.Add("0");
        start.ArgumentList.Add("--" + DebugSwitches.Flag);
        if (arguments["cwd"]?.GetValue<string>() is { } cwd) start.WorkingDirectory = cwd;
        var child = Process.Start(start) ?? throw new InvalidOperationException("the game could not be started");
        child.StandardInput.Close();
        var said = new System.Text.StringBuilder();
        var errors = new System.Text.StringBuilder();
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) errors.AppendLine(e.Data);
        };
        // Standard error has to be drained all along, or a full pipe would block the game.
        child.BeginErrorReadLine();
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                // Output that ends before the announcement gives 0, which counts as failure below.
                // After a port was found this changes nothing, as the first result stays.
                port.TrySetResult(0);
                return;
            }
            const string announce = "debugger: listening on 127.0.0.1:";
            if (e.Data.StartsWith(announce, StringComparison.Ordinal) && int.TryParse(e.Data[announce.Length..], out var p)) port.TrySetResult(p);
            else if (!port.Task.IsCompleted) lock (said) said.AppendLine(e.Data);
        };
        child.BeginOutputReadLine();
        if (!port.Task.Wait(StartTimeout) || port.Task.Result == 0)
        {
            StopChild(child);
            lock (errors) lock (said) throw new InvalidOperationException("the game did not open its debug port: " + (said.ToString() + errors).Trim());
        }
        return (child, port.Task.Result);
    }

    /// <summary>The connection to the game: its channel, and what the thread relaying its messages saw.</summary>
    private sealed class GameLink(DapChannel channel) : IDisposable
    {
        public DapChannel Channel { get; } = channel;

        /// <summary>Set when the game closed the connection (or it failed).</summary>
        public ManualResetEventSlim Ended { get; } = new();

        /// <summary>The game's answer to the editor's disconnect was passed on.</summary>
        public volatile bool AnsweredDisconnect;

        public void Dispose() => Channel.Dispose();
    }

    /// <summary>Connects to the game's port, introduces the editor (its initialize) and relays the game's messages to it.</summary>
    private static GameLink Connect(int port, JsonObject? initialize, DapChannel editor, Func<Process?> child)
    {
        var socket = new TcpClient { NoDelay = true };
        socket.Connect(System.Net.IPAddress.Loopback, port);
        var stream = socket.GetStream();
        var game = new GameLink(new DapChannel(stream, stream));
        // The game gets an initialize of its own ahead of the launch or attach that Run forwards
        // after this method returns.
        game.Channel.WriteText(new JsonObject
        {
            ["seq"] = 0,
            ["type"] = "request",
            ["command"] = "initialize",
            ["arguments"] = initialize?["arguments"]?.DeepClone() ?? new JsonObject(),
        }.ToJsonString());
        var relay = new Thread(() =>
        {
            var introduced = false;
            var ended = false;
            try
            {
                while (game.Channel.ReadText() is { } text)
                {
                    var m = JsonNode.Parse(text) as JsonObject;
                    var kind = m?["type"]?.GetValue<string>();
                    var answer = kind == "response" ? m!["command"]?.GetValue<string>() : null;
                    // The editor had its initialize answered already; the game's own answer stays here.
                    if (!introduced && answer == "initialize")
                    {
                        introduced = true;
                        continue;
                    }
                    if (kind == "event" && m!["event"]?.GetValue<string>() == "terminated") ended = true;
                    editor.WriteText(text);
                    if (answer == "disconnect") game.AnsweredDisconnect = true;
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or System.Text.Json.JsonException)
            {
            }
            // A connection that closed without a terminated event gets one made here, so the
            // editor's session ends. The exit code goes first, if a launched game exits within two
            // seconds.
            if (!ended)
            {
                var process = child();
                if (process != null && process.WaitForExit(2000)) editor.SendEvent("exited", new JsonObject { ["exitCode"] = process.ExitCode });
                editor.SendEvent("terminated");
            }
            // Set last, so that when Run's wait returns, AnsweredDisconnect is final and the
            // closing events are written.
            game.Ended.Set();
        })
        { IsBackground = true, Name = "debug relay" };
        relay.Start();
        return game;
    }

    private static void StopChild(Process? child)
    {
        if (child == null) return;
        try
        {
            // Gives the game three seconds to exit by itself before killing it with its child
            // processes. Calling this again for an exited process does nothing, which Run relies
            // on.
            if (!child.HasExited && !child.WaitForExit(3000)) child.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }
}
