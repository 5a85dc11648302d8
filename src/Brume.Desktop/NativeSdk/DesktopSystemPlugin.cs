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

    // On Linux and macOS the environment says the locale (LC_ALL over LANG): "fr_FR.UTF-8" is French in France;
    // "C", "C.UTF-8" and "POSIX" name no country, and neither does an environment that sets neither.
    public string getLocaleCountry()
    {
        if (!OperatingSystem.IsWindows()) return FromEnvironment().Country;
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
        if (!OperatingSystem.IsWindows() && FromEnvironment().Language is { Length: > 0 } language) return language;
        var culture = CultureInfo.CurrentCulture;
        return culture.Name.Length == 0 ? "en" : culture.TwoLetterISOLanguageName;
    }

    /// <summary>The language and country a POSIX locale name says ("de_AT.UTF-8@euro" is de and AT); empty parts it does not say.</summary>
    public static (string Language, string Country) ParseLocale(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return ("", "");
        var bare = name.Trim();
        var cut = bare.IndexOfAny(['.', '@']);
        if (cut >= 0) bare = bare[..cut];
        if (bare is "C" or "POSIX" or "") return ("", "");
        var parts = bare.Split('_', 2);
        var language = parts[0].ToLowerInvariant();
        var country = parts.Length > 1 && parts[1].Length == 2 && parts[1].All(char.IsAsciiLetter) ? parts[1].ToUpperInvariant() : "";
        return (language.All(char.IsAsciiLetter) ? language : "", country);
    }

    private static (string Language, string Country) FromEnvironment()
    {
        foreach (var variable in new[] { "LC_ALL", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value)) return ParseLocale(value);
        }
        return ("", "");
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
