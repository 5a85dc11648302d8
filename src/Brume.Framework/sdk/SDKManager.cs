using Brume.Platform.Core;
using Brume.Platform.Java;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using SDK.Plugins;

namespace SDK;

/// <summary>
/// The framework's side of the native SDK: starts the bridge, owns the Java SDK manager's handle, hands out
/// plugin handles, builds the device summaries for the scripts and forwards game events, privacy, exit and
/// deep-link traffic. Class-level state only.
/// </summary>
public static class SDKManager
{
    private static readonly JavaClass ManagerClass = new("com.vellix.xandcore.SDKManager");
    private static JavaObject? _manager;
    private static bool inited;
    private static SDKListener? _listener;

    /// <summary>The name of the scene object that receives the Java side's messages; read by <see cref="Init"/>.</summary>
    public static string crossPlatformCallBackObjectName = "SDKListener";

    private static Action<string>? exitListener;
    private static Action<string>? privacyListener;
    private static Action<string>? deepLinkListener;
    private static string? deepLinkCache;

    /// <summary>True once the Java side reported a successful start.</summary>
    public static bool THIRD_SDK_INIT { get; set; }

    /// <summary>The channel configuration of the start report.</summary>
    public static string? THIRD_SDK_CONFIG { get; set; } = "";

    /// <summary>Starts the bridge once: the persistent listener object and the manager's handle.</summary>
    public static void Init()
    {
        if (inited) return;
        inited = true;
        CreateSDKListener();
        getInstance();
    }

    /// <summary>The Java SDK manager, looked up until a lookup succeeds.</summary>
    public static JavaObject? getInstance()
    {
        var manager = _manager;
        if (manager != null) return manager;
        EngineLog.Warning("getInstance:SDKManager");
        manager = Utils.CallJavaStaticFuncObject(ManagerClass, "getInstance");
        _manager = manager;
        return manager;
    }

    public static JavaObject? GetPlugin(string pluginName) => Utils.CallJavaFuncObject(getInstance(), "getPlugin", pluginName);

    public static JavaObject? GetChannelPlugin()
    {
        var manager = getInstance();
        return manager == null ? null : Utils.CallJavaFuncObject(manager, "getChannelPlugin");
    }

    public static SDKListener? getSDKListener() => _listener;

    /// <summary>The application and device environment as compact JSON; a text the device could not give is null.</summary>
    public static string GetEnv()
    {
        var app = Engine.Current.App;
        var json = SdkJson.Write(w =>
        {
            w.Text("bundle_id", app.PackageIdentifier);
            w.Text("app_version", SystemPlugin.GetVersion());
            w.Text("os_version", app.OperatingSystem);
            w.Text("locale_country", SystemPlugin.GetLocaleCountry());
            w.Text("locale_language", SystemPlugin.GetLocaleLang());
            w.WriteNumber("att", 0);
        });
        EngineLog.Warning("GetEnv:" + json);
        return json;
    }

    /// <summary>The device and advertising identifiers as compact JSON; a text the device could not give is null.</summary>
    public static string GetIds()
    {
        var app = Engine.Current.App;
        var json = SdkJson.Write(w =>
        {
            w.Text("idfa", GMSPlugin.GetGAID());
            w.Text("idfv", "");
            w.Text("keychain", "");
            w.Text("device_id", app.DeviceIdentifier);
            w.Text("android_id", SystemPlugin.GetAndroidID());
            w.Text("device_name", app.DeviceName);
            w.Text("appsflyer_id", AppsflyerPlugin.GetAppsFlyerUID());
            w.Text("oaid", OAIDPlugin.GetOAID());
            w.Text("smid", ShuMeiPlugin.GetSmID());
            w.Text("device_model", app.DeviceModel);
        });
        // The log keeps the shape of the answer, not the identifiers themselves.
        EngineLog.Warning("GetIds:" + LogMask.MaskJsonValues(json));
        return json;
    }

    public static void OnEnterGame(string userInfoJson) => Utils.CallJavaFunc(getInstance(), "onEnterGame", userInfoJson);

    public static void OnCreateRole(string userInfoJson) => Utils.CallJavaFunc(getInstance(), "onCreateRole", userInfoJson);

    public static void OnChangeName(string userInfoJson) => Utils.CallJavaFunc(getInstance(), "onChangeName", userInfoJson);

    public static void OnPlayerLevelUp(string userInfoJson) => Utils.CallJavaFunc(getInstance(), "onPlayerLevelUp", userInfoJson);

    public static void DoLoginReport(string loginJson) => Utils.CallJavaFunc(getInstance(), "doLoginReport", loginJson);

    public static void DoPayReport(string paymentInfo) => Utils.CallJavaFunc(getInstance(), "doPayReport", paymentInfo);

    public static void LogGameEvent(string key, string values, string eventType) => Utils.CallJavaFunc(getInstance(), "doLogGameEvent", key, values, eventType);

    public static void OnAgreePrivacy(bool agreed, Action<string>? callback)
    {
        EngineLog.Info("隐私协议:" + (agreed ? "True" : "False"));
        if (callback != null) privacyListener = callback;
        Utils.CallJavaFunc(getInstance(), "onAgreePrivacy", agreed);
    }

    public static void onAgreePrivacyCallback(string json) => privacyListener?.Invoke(json);

    public static bool DoExitGame() => Utils.CallJavaFuncBool(getInstance(), "doExit");

    public static void quitGame() => Engine.Current.App.Quit();

    public static void setExitListener(Action<string>? callback) => exitListener = callback;

    public static void onExitFinished(string result) => exitListener?.Invoke(result);

    public static void setDeepLinkListener(Action<string>? callback)
    {
        deepLinkListener = callback;
        if (deepLinkCache == null || callback == null) return;
        callback(deepLinkCache);
        deepLinkCache = null;
    }

    public static void onDeepLinkNotify(string type)
    {
        if (deepLinkListener != null) deepLinkListener(type);
        else deepLinkCache = type;
    }

    /// <summary>Applies the Java side's start report; a malformed report fails and changes nothing.</summary>
    public static void onInitFinished(string result)
    {
        var report = InitResult.FromJson(result);
        if (report.status != 0) return;
        THIRD_SDK_INIT = true;
        THIRD_SDK_CONFIG = report.channelConfig;
    }

    private static void CreateSDKListener()
    {
        if (!SceneObject.IsNullOrDestroyed(_listener)) return;
        var host = new SceneObject(crossPlatformCallBackObjectName);
        _listener = host.AddComponent<SDKListener>();
        SceneObject.KeepAcrossScenes(host);
    }

    /// <summary>Back to the state at class initialisation (tests start each case from there).</summary>
    internal static void Reset()
    {
        _manager = null;
        inited = false;
        _listener = null;
        crossPlatformCallBackObjectName = "SDKListener";
        exitListener = null;
        privacyListener = null;
        deepLinkListener = null;
        deepLinkCache = null;
        THIRD_SDK_INIT = false;
        THIRD_SDK_CONFIG = "";
    }
}
