using System.Diagnostics;
using Brume.Platform.Core;
using Brume.Platform.Input;
using Brume.Platform.Logging;

namespace Brume.Desktop.Commands;

/// <summary>
/// Development mode's live reload: saving a script restarts the game (the framework's fast restart, after the
/// changed scripts were forgotten; the game's restart builds what it shows again), saving a scene or template file (below scenes/) builds the first scene again, and F5 does
/// both at once. Changes are gathered until the files have been quiet for a moment, so one save (or a whole
/// folder saved together) is one reload and one log line.
/// </summary>
public sealed class LiveReload : IDisposable
{
    public const Key ReloadKey = Key.F5;

    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(120);

    private readonly Engine _engine;
    private readonly DevelopmentScriptWatcher _scripts;
    private readonly FileSystemWatcher _scenes;
    private readonly SortedSet<string> _changedScripts = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _changedScenes = new(StringComparer.Ordinal);
    private readonly Stopwatch _sinceChange = new();

    public LiveReload(Engine engine)
    {
        _engine = engine;
        _scripts = new DevelopmentScriptWatcher(engine) { ReportEvictions = false };
        _scripts.ScriptChanged += path => Changed(_changedScripts, path + ".lua");
        var content = engine.Folders.AppData;
        _scenes = new FileSystemWatcher(content, "*.json") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        _scenes.Changed += OnSceneFile;
        _scenes.Created += OnSceneFile;
        _scenes.Renamed += (s, e) => OnSceneFile(s, e);
        _scenes.EnableRaisingEvents = true;
        engine.AddInputHandler(InputStepPart.LiveReload, OnFrame);
    }

    /// <summary>The number of reloads done, for tools that wait for one.</summary>
    public int Reloads { get; private set; }

    public void Dispose()
    {
        _engine.RemoveInputHandler(InputStepPart.LiveReload, OnFrame);
        _scenes.Dispose();
        _scripts.Dispose();
    }

    private void OnSceneFile(object sender, FileSystemEventArgs e)
    {
        // Scenes and templates live below scenes/, as the content checks read them.
        var relative = Path.GetRelativePath(_engine.Folders.AppData, e.FullPath).Replace('\\', '/');
        if (!relative.StartsWith(Packing.SceneChecker.SceneFolder + "/", StringComparison.Ordinal)) return;
        _engine.MainThread.Post(() => Changed(_changedScenes, relative));
    }

    private void Changed(SortedSet<string> into, string what)
    {
        into.Add(what);
        _sinceChange.Restart();
    }

    private void OnFrame()
    {
        if (InputState.Of(_engine).WasKeyPressed(ReloadKey))
        {
            LuaBehaviour.clearCache();
            Reload("F5 pressed", scripts: true, scenes: true);
            return;
        }
        if (_changedScripts.Count + _changedScenes.Count == 0 || _sinceChange.Elapsed < Quiet) return;
        var what = string.Join(", ", _changedScripts.Concat(_changedScenes));
        Reload(what + " changed", _changedScripts.Count > 0, _changedScenes.Count > 0);
    }

    private void Reload(string why, bool scripts, bool scenes)
    {
        _changedScripts.Clear();
        _changedScenes.Clear();
        Reloads++;
        EngineLog.Info("live reload: " + why + "; " + (scripts ? "restarting the game" + (scenes ? " and " : "") : "") + (scenes ? "rebuilding the first scene" : ""));
        // The game's own restart decides what a script change rebuilds (the sample builds its first scene again).
        if (scripts && LuaBehaviour.luaEnv != null) LuaBehaviour.fastRestart();
        if (scenes) GameScene.Rebuild();
    }
}
