/*
 * SettingsJson builds the settings text under the names CipherKeys reads, with each key
 * replaceable for a test of bad values. Configure sends the default text through a real file and
 * installs the keys.
 */
using Brume.Framework.Crypto;
using Brume.Platform.App;

namespace Brume.Framework.Tests.Support;

/// <summary>Cipher keys of the tests, written to a content settings file and configured.</summary>
public static class TestKeys
{
    public const string ExchangeKey = "test-exchange-key-24char";
    public const string AesKey = "test-aes-key-16c";
    public const string AesIv = "test-aes-iv-16ch";

    public static string SettingsJson(string exchangeKey = ExchangeKey, string aesKey = AesKey, string aesIv = AesIv) =>
        "{ \"" + CipherKeys.ExchangeKeySetting + "\": \"" + exchangeKey + "\", \"" + CipherKeys.AesKeySetting + "\": \"" + aesKey
        + "\", \"" + CipherKeys.AesIvSetting + "\": \"" + aesIv + "\" }";

    public static CipherKeys Configure()
    {
        // Deleted when the method returns, so the settings have to be loaded within this call.
        using var content = new TempFolder();
        content.Write(ContentSettings.FileName, SettingsJson());
        return CipherKeys.Configure(ContentSettings.Load(content.Path));
    }
}
