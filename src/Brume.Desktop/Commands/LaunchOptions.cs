using Brume.Desktop.NativeSdk;
using Brume.Framework.Crypto;
using Brume.Platform.App;
using Brume.Platform.Core;

namespace Brume.Desktop.Commands;

/// <summary>What the commands that run the game read from the command line: the content and the engine's options.</summary>
internal sealed record LaunchOptions(ContentSettings Content, EngineOptions Engine)
{
    public static LaunchOptions From(CommandLine line)
    {
        var folder = ContentLocator.Find(line.Get("content"));
        var content = PackCommand.LoadSettings(folder);
        try
        {
            // A key of the wrong form stops the game before it starts, naming the setting (never the value).
            // Content that sets no key at all has no ciphers to use; a cipher call then names the missing setting.
            if (new[] { CipherKeys.ExchangeKeySetting, CipherKeys.AesKeySetting, CipherKeys.AesIvSetting }.Any(k => content.GetString(k) != null))
                CipherKeys.Configure(content);
        }
        catch (InvalidDataException e)
        {
            throw new UsageException(e.Message);
        }
        var platform = RunPlatform.Android;
        var platformName = line.Get("platform");
        if (platformName != null && !RunPlatformNames.TryParse(platformName, out platform))
            throw new UsageException("unknown platform \"" + platformName + "\"; use one of " + string.Join(", ", RunPlatformNames.All));
        var options = new EngineOptions
        {
            Folders = Folders.ForContent(folder, content.PackageIdentifier, line.Get("data")),
            Platform = platform,
            VersionName = content.VersionName,
            PackageIdentifier = content.PackageIdentifier,
            UrlOpener = UrlOpener.Open,
        };
        return new LaunchOptions(content, options);
    }
}
