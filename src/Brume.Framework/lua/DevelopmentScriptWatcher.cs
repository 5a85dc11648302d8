using Brume.Platform.Core;
using Brume.Platform.Logging;

/// <summary>
/// Development mode's edit-and-restart loop: watches the development script folders and, when a script file
/// changes, drops it from the script cache and from Lua's loaded modules on the main thread. The cache keeps
/// its rules (a cached script is served as it is); a changed script simply is no longer cached, so the next
/// restart (fastRestart, fastRestartUI or a new host) reads the file again.
/// </summary>
public sealed class DevelopmentScriptWatcher : IDisposable
{
    private readonly List<FileSystemWatcher> _watchers = new();
    private readonly MainThreadQueue _queue;

    public DevelopmentScriptWatcher(Engine engine)
    {
        _queue = engine.MainThread;
        var appData = engine.Folders.AppData;
        Roots = [appData + "/Developer/Lua", appData + "/Lua"];
        foreach (var root in Roots)
        {
            Directory.CreateDirectory(root);
            var watcher = new FileSystemWatcher(root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            watcher.Changed += OnChanged;
            watcher.Created += OnChanged;
            watcher.Renamed += (s, e) => OnChanged(s, e);
            watcher.EnableRaisingEvents = true;
            _watchers.Add(watcher);
        }
    }

    public string[] Roots { get; }

    /// <summary>Whether each forgotten script is reported in the log (a caller that reports its own reload turns it off).</summary>
    public bool ReportEvictions { get; set; } = true;

    /// <summary>Raised on the main thread with the script path ("game/menu") after a changed script was forgotten.</summary>
    public event Action<string>? ScriptChanged;

    /// <summary>Forgets the script that lives in the file, if the file is a development script.</summary>
    public void Evict(string file)
    {
        var path = ScriptPathOf(file);
        if (path == null) return;
        var evicted = LuaBehaviour.luaScriptDict.Remove(path);
        if (LuaBehaviour.luaEnv is { } env)
        {
            using var forget = env.LoadChunk("package.loaded[...] = nil"u8.ToArray(), "development reload");
            forget.Call(path.Replace('/', '.'));
        }
        if (evicted && ReportEvictions) EngineLog.Info("development: " + path + " changed; the next restart reads it again");
        ScriptChanged?.Invoke(path);
    }

    public void Dispose()
    {
        foreach (var w in _watchers) w.Dispose();
        _watchers.Clear();
    }

    private string? ScriptPathOf(string file)
    {
        var full = Path.GetFullPath(file).Replace('\\', '/');
        foreach (var root in Roots)
        {
            var prefix = Path.GetFullPath(root).Replace('\\', '/') + "/";
            if (!full.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var relative = full[prefix.Length..];
            if (relative.EndsWith(".lua.bytes", StringComparison.Ordinal)) return relative[..^".lua.bytes".Length];
            if (relative.EndsWith(".lua", StringComparison.Ordinal)) return relative[..^".lua".Length];
        }
        return null;
    }

    private void OnChanged(object sender, FileSystemEventArgs e) => _queue.Post(() => Evict(e.FullPath));
}
