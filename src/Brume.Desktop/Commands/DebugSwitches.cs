using Brume.Platform.Hosting;
using Brume.Platform.Lua;

namespace Brume.Desktop.Commands;

/// <summary>
/// `--debug PORT` and `--debug-wait` of play and script: the Lua debugger on 127.0.0.1:PORT (0 picks a free one),
/// announced on one line before the game starts; with --debug-wait the first script waits for the client's
/// configuration. Without --debug nothing listens.
/// </summary>
internal static class DebugSwitches
{
    public const string Flag = "debug-wait";
    public const string Option = "debug";

    /// <summary>The port --debug asks for (checked), or null without it.</summary>
    public static int? Port(CommandLine line)
    {
        var port = line.GetInt(Option, atLeast: 0);
        if (port > 65535) throw new UsageException("--debug must be a port from 0 to 65535, not " + port);
        if (port == null && line.Has(Flag)) throw new UsageException("--debug-wait needs --debug PORT");
        return port;
    }

    /// <summary>
    /// Starts listening on the port and says where; null without a port. The content's sources are known from
    /// the start: a client may set breakpoints before the game is built.
    /// </summary>
    public static LuaDebugger? Start(int? port, string contentFolder, IReadOnlyDictionary<string, string>? scriptFiles = null)
    {
        if (port == null) return null;
        LuaDebugger debugger;
        try
        {
            debugger = LuaDebugger.Listen(port.Value);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new UsageException("the debugger cannot listen on 127.0.0.1:" + port + ": " + e.Message);
        }
        debugger.ContentFolder = contentFolder;
        debugger.ResolveChunk = chunk => SourceOfChunk(contentFolder, chunk, scriptFiles);
        Console.Out.WriteLine("debugger: listening on 127.0.0.1:" + debugger.Port);
        Console.Out.Flush();
        return debugger;
    }

    /// <summary>Ties the debugger to the host's engine; with --debug-wait, waits for the client.</summary>
    public static void Connect(LuaDebugger? debugger, CommandLine line, Host host)
    {
        if (debugger == null) return;
        debugger.PostToMainThread = host.Engine.MainThread.Post;
        debugger.Terminate = () => host.Engine.App.Quit(0);
        if (line.Has(Flag)) debugger.WaitForConfiguration();
    }

    /// <summary>
    /// The content's source file of a chunk: a file name chunk ("@Developer/Lua/app/MyApp.lua") under the content
    /// folder, a module name ("app.MyApp", as packed and precompiled chunks are named) under Developer/Lua.
    /// </summary>
    public static string? SourceOfChunk(string contentFolder, string chunk, IReadOnlyDictionary<string, string>? scriptFiles)
    {
        if (scriptFiles != null && scriptFiles.TryGetValue(chunk, out var script)) return script;
        if (chunk.StartsWith('@'))
        {
            var relative = chunk[1..];
            if (relative.StartsWith("Lua/", StringComparison.Ordinal) && relative.EndsWith(".lua.bytes", StringComparison.Ordinal))
                relative = "Developer/Lua/" + relative["Lua/".Length..^".bytes".Length];
            return Path.IsPathRooted(relative) ? relative : Path.Combine(contentFolder, relative);
        }
        if (chunk.Length == 0 || chunk.StartsWith('=') || chunk.IndexOfAny(['\n', ' ', '"', '\'']) >= 0) return null;
        return Path.Combine(contentFolder, "Developer", "Lua", chunk.Replace('.', '/') + ".lua");
    }
}
