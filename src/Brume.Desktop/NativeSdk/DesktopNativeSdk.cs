using Brume.Platform.Core;
using Brume.Platform.Logging;

namespace Brume.Desktop.NativeSdk;

/// <summary>
/// The desktop's stand-in for the phone's Java SDK layer: defines the Java class of the SDK manager, whose plugins
/// answer like a phone's, later and as messages to the listener object, with real facts where the desktop has
/// them and the answers of the settings file where it has none.
/// </summary>
public sealed class DesktopNativeSdk : IDisposable
{
    public const string ManagerClass = "com.vellix.xandcore.SDKManager";

    private readonly Engine _engine;
    private readonly DesktopReplies _replies;
    private readonly DesktopSdkStatics _statics;
    private readonly DesktopSdkManager _manager;

    private DesktopNativeSdk(Engine engine, DesktopSdkSettings settings)
    {
        _engine = engine;
        Settings = settings;
        _replies = new DesktopReplies(engine);
        var context = new DesktopSdkContext(engine, settings, _replies);
        _manager = new DesktopSdkManager(context);
        _statics = new DesktopSdkStatics(context, _manager);
        engine.Java.DefineClass(ManagerClass, _statics);
        WebViews = WebView.DesktopWebViews.Register(engine);
    }

    /// <summary>The web view helpers' Java class and the pages they show.</summary>
    public WebView.DesktopWebViews WebViews { get; }

    public DesktopSdkSettings Settings { get; }

    /// <summary>Whether the game asked for the manager, which starts it and sends the start report.</summary>
    public bool Started => _statics.Started;

    /// <summary>Messages waiting for their delay.</summary>
    public int PendingReplies => _replies.Count;

    /// <summary>The name of the object the messages go to (the framework's listener object).</summary>
    public string ListenerName
    {
        get => _replies.ListenerName;
        set => _replies.ListenerName = value;
    }

    internal DesktopSystemPlugin System => (DesktopSystemPlugin)_manager.getPlugin("SYSTEM_PLUGIN")!;

    /// <summary>The settings file: $BRUME_NATIVE_SDK when set, else native-sdk.json in the writable data folder.</summary>
    public static string SettingsPath(Engine engine) =>
        Environment.GetEnvironmentVariable(DesktopSdkSettings.PathVariable) is { Length: > 0 } path
            ? Path.GetFullPath(path)
            : Path.Combine(engine.Folders.WritableData, DesktopSdkSettings.FileName);

    /// <summary>Registers the SDK with the engine's Java VM, with the settings file's answers (the defaults when it is missing or unreadable).</summary>
    public static DesktopNativeSdk Register(Engine engine, string? settingsPath = null)
    {
        settingsPath ??= SettingsPath(engine);
        DesktopSdkSettings settings;
        try
        {
            settings = DesktopSdkSettings.Load(settingsPath);
            EngineLog.Info("desktop native SDK: " + (File.Exists(settingsPath) ? "answers from " + settingsPath : "default answers (no " + settingsPath + ")"));
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException or IOException)
        {
            EngineLog.Error("desktop native SDK: " + e.Message + "; using the default answers");
            settings = new DesktopSdkSettings();
        }
        return new DesktopNativeSdk(engine, settings);
    }

    public static DesktopNativeSdk Register(Engine engine, DesktopSdkSettings settings) => new(engine, settings);

    public void Dispose()
    {
        _replies.Dispose();
        WebViews.Dispose();
        _engine.Java.RemoveClass(ManagerClass);
    }
}
