using System.Globalization;
using Brume.Platform.Logging;

namespace Brume.Desktop.NativeSdk;

/// <summary>
/// "SYSTEM_PLUGIN" on the desktop: the real locale, clipboard and storage of this machine (storage in MiB of the
/// disk that holds the writable data folder), the configured device identifiers.
/// </summary>
internal sealed class DesktopSystemPlugin(DesktopSdkContext sdk)
{
    private const long MiB = 1024 * 1024;

    public DesktopClipboard Clipboard { get; set; } = new();

    public void gotoAppSetting(string settingJson) => EngineLog.Info("desktop SDK: gotoAppSetting: the desktop has no settings page for the game");

    public string getLocaleCountry()
    {
        var culture = CultureInfo.CurrentCulture;
        if (culture.Name.Length == 0) return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        try
        {
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
    }

    // The invariant culture (LANG=C) is English.
    public string getLocaleLang()
    {
        var culture = CultureInfo.CurrentCulture;
        return culture.Name.Length == 0 ? "en" : culture.TwoLetterISOLanguageName;
    }

    public string? getIMEI() => sdk.AnswerNow("getIMEI");

    public string? getAndroidID() => sdk.AnswerNow("getAndroidID");

    public void copyText2Clipboard(string text) => Clipboard.Copy(text);

    public string getTextFromClipboard() => Clipboard.Paste();

    public int getStorageAvaiableSpace() => ToMiB(Disk().AvailableFreeSpace);

    public int getStorageTotalSpace() => ToMiB(Disk().TotalSize);

    private DriveInfo Disk()
    {
        var folder = sdk.Engine.Folders.WritableData;
        Directory.CreateDirectory(folder);
        return new DriveInfo(OperatingSystem.IsWindows() ? Path.GetPathRoot(Path.GetFullPath(folder))! : folder);
    }

    private static int ToMiB(long bytes) => (int)Math.Min(int.MaxValue, bytes / MiB);
}
