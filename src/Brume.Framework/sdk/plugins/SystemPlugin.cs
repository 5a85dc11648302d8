using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Java;
using Brume.Platform.Logging;

namespace SDK.Plugins;

/// <summary>
/// Device questions through the Java plugin "SYSTEM_PLUGIN" (locale, identifiers, storage, clipboard) and the
/// ones the engine answers itself (package, version, system, network, app tracking).
/// </summary>
public static class SystemPlugin
{
    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_SYSTEM);
    private static Action<string>? attTrackCompleteListener;

    /// <summary>The free storage below which the disk counts as full, in the Java side's unit (MiB).</summary>
    public static int DISK_MIN_SIZE = 100;

    public static JavaObject? getInstance() => Plugin.Get();

    public static void GotoAppSetting(string settingJson) => Utils.CallJavaFunc(getInstance(), "gotoAppSetting", settingJson);

    public static string GetBundleName() => Engine.Current.App.PackageIdentifier;

    public static string GetVersion() => Vellix.HotUpdate.VersionUtil.GetVersion();

    public static string GetOSVersion() => Engine.Current.App.OperatingSystem;

    public static string? GetLocaleCountry() => Utils.CallJavaFuncString(getInstance(), "getLocaleCountry");

    public static string? GetLocaleLang() => Utils.CallJavaFuncString(getInstance(), "getLocaleLang");

    public static string GetNetworkType() => Engine.Current.App.Reachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => "ReachableViaCarrierDataNetwork",
        NetworkReachability.ReachableViaLocalAreaNetwork => "ReachableViaLocalAreaNetwork",
        _ => "NotReachable",
    };

    public static string? GetIDFA() => GMSPlugin.GetGAID();

    public static string GetIDFV() => "";

    public static string GetKeychain() => "";

    public static string? GetIMEI() => Utils.CallJavaFuncString(getInstance(), "getIMEI");

    public static string GetDeviceID() => Engine.Current.App.DeviceIdentifier;

    public static string GetDeviceModel() => Engine.Current.App.DeviceModel;

    public static string? GetAndroidID() => Utils.CallJavaFuncString(getInstance(), "getAndroidID");

    public static string GetDeviceName() => Engine.Current.App.DeviceName;

    public static void OpenUrlInApp(string url)
    {
        EngineLog.Info("OpenUrlInApp:" + url);
        Engine.Current.App.OpenUrl(url);
    }

    public static void CopyText2Clipboard(string text) => Utils.CallJavaFunc(getInstance(), "copyText2Clipboard", text);

    public static string? GetTextFromClipboard() => Utils.CallJavaFuncString(getInstance(), "getTextFromClipboard");

    /// <summary>Free storage in the Java side's unit; 0 when it cannot be asked. A worker thread passes true.</summary>
    public static int GetStorageAvaiableSpace(bool isOtherThread) => AskStorage("getStorageAvaiableSpace", isOtherThread);

    public static int GetStorageTotalSpace(bool isOtherThread) => AskStorage("getStorageTotalSpace", isOtherThread);

    public static bool IsDiskFull(bool isOtherThread) => GetStorageAvaiableSpace(isOtherThread) < DISK_MIN_SIZE;

    public static void SetDiskMinSize(int size) => DISK_MIN_SIZE = size;

    public static bool EvaluateAPP() => false;

    public static bool hasATT() => false;

    public static uint GetATTAuthorizationStatus() => 0;

    /// <summary>There is no tracking dialog on this platform: the listener hears "0" at once.</summary>
    public static bool AlertATTDialog(Action<string>? listener)
    {
        if (listener != null) attTrackCompleteListener = listener;
        onAppTrackComplete("0");
        return false;
    }

    public static void onAppTrackComplete(string status) => attTrackCompleteListener?.Invoke(status);

    internal static void Reset()
    {
        Plugin.Reset();
        attTrackCompleteListener = null;
        DISK_MIN_SIZE = 100;
    }

    // A worker thread is attached to the Java VM for the one call only.
    private static int AskStorage(string method, bool isOtherThread)
    {
        JavaVM? vm = null;
        if (isOtherThread)
        {
            if (!Engine.IsRunning)
            {
                EngineLog.Error(method + ": no engine runs, so no Java VM to attach to");
                return 0;
            }
            vm = Engine.Current.Java;
            vm.AttachCurrentThread();
        }
        try
        {
            return Utils.CallJavaFuncInt(getInstance(), method);
        }
        finally
        {
            vm?.DetachCurrentThread();
        }
    }
}
