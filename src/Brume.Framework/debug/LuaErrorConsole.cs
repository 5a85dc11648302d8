using Brume.Platform.Core;
using Brume.Platform.Lua;

/// <summary>
/// Shows Lua errors in the debug console: an error that escaped a script's callback (already written to the
/// engine log with its traceback) is queued for the console at error level, where the error-pop switch opens the
/// window. On in development mode; elsewhere only when the content turns <see cref="showLuaErrors"/> on.
/// </summary>
public static class LuaErrorConsole
{
    public static bool showLuaErrors;

    private static Engine? _engine;

    /// <summary>Listens to the engine's callback failures; start-up calls it once per engine.</summary>
    public static void Attach(Engine engine)
    {
        showLuaErrors = LuaBehaviour.IsDevelopmentEditor(engine.App.Platform);
        if (ReferenceEquals(_engine, engine)) return;
        if (_engine != null) _engine.CallbackFailed -= OnCallbackFailed;
        _engine = engine;
        engine.CallbackFailed += OnCallbackFailed;
    }

    /// <summary>Off and listening to no engine, as a new process starts (tests only).</summary>
    internal static void Reset()
    {
        showLuaErrors = false;
        if (_engine != null) _engine.CallbackFailed -= OnCallbackFailed;
        _engine = null;
    }

    private static void OnCallbackFailed(Exception failure)
    {
        if (!showLuaErrors) return;
        for (Exception? e = failure; e != null; e = e.InnerException)
        {
            if (e is not LuaException lua) continue;
            ZRLogManager.SetLog("ERROR", [lua.Message], LogType.Error);
            return;
        }
    }
}
