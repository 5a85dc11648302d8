/*
 * Checks where the cipher keys come from and which ones are refused: the settings file,
 * environment variables that override it, and the running engine's content folder when nothing was
 * configured. Each test writes its own settings file into a temporary folder. Environment
 * variables and configured keys belong to the process, so Dispose clears them after each test.
 */
using Brume.Testing;
using Brume.Framework.Crypto;
using Brume.Framework.Tests.Support;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Vellix;

namespace Brume.Framework.Tests.Crypto;

[Collection(EngineCollection.Name)]
public sealed class CipherKeysTests : IDisposable
{
    private readonly TempFolder _content = new();

    public void Dispose()
    {
        // Setting null deletes the variable; one left behind would override the file in later
        // tests.
        foreach (var setting in new[] { CipherKeys.ExchangeKeySetting, CipherKeys.AesKeySetting, CipherKeys.AesIvSetting })
            Environment.SetEnvironmentVariable(ContentSettings.EnvironmentName(setting), null);
        ProcessState.ResetForTests();
        _content.Dispose();
    }

    [Fact]
    public void TheSampleContentCarriesValidKeys()
    {
        var keys = CipherKeys.FromSettings(ContentSettings.Load(Repository.SampleContent));
        Assert.Equal(24, keys.ExchangeKey.Length);
        Assert.Equal(16, keys.AesKey.Length);
        Assert.Equal(16, keys.AesIv.Length);
    }

    [Fact]
    public void AnEnvironmentVariableOverridesTheFile()
    {
        _content.Write(ContentSettings.FileName, TestKeys.SettingsJson());
        // Both replacements have valid lengths, 16 and 24 characters, so only the override is at
        // work here. The vector has no variable and must still come from the file.
        Environment.SetEnvironmentVariable("BRUME_AES_KEY", "from-environment");
        Environment.SetEnvironmentVariable("BRUME_RC4_EXCHANGE_KEY", "exchange-key-from-env-24");
        var keys = CipherKeys.FromSettings(ContentSettings.Load(_content.Path));
        Assert.Equal("from-environment", keys.AesKey);
        Assert.Equal("exchange-key-from-env-24", keys.ExchangeKey);
        Assert.Equal(TestKeys.AesIv, keys.AesIv);
    }

    /// <summary>
    /// The exchange key has 18 characters instead of 24, and the first AES key has 17 instead of
    /// 16. The accented key has 16 characters but 17 bytes in UTF-8, so counting characters alone
    /// would let it pass. The last case lacks two settings, and the exchange key is the one
    /// reported.
    /// </summary>
    public static TheoryData<string, string, string> BadKeys => new()
    {
        { TestKeys.SettingsJson(exchangeKey: "short-exchange-key"), "rc4ExchangeKey", "BRUME_RC4_EXCHANGE_KEY" },
        { TestKeys.SettingsJson(aesKey: "seventeen-chars!!"), "aesKey", "BRUME_AES_KEY" },
        { TestKeys.SettingsJson(aesKey: "clé-de-seize-16c"), "aesKey", "BRUME_AES_KEY" },
        { TestKeys.SettingsJson(aesIv: ""), "aesIv", "BRUME_AES_IV" },
        { "{ \"aesKey\": \"" + TestKeys.AesKey + "\" }", "rc4ExchangeKey", "BRUME_RC4_EXCHANGE_KEY" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void ABadKeyIsRefusedNamingItsSettingButNotItsValue(string json, string setting, string variable)
    {
        _content.Write(ContentSettings.FileName, json);
        var e = Assert.Throws<InvalidDataException>(() => CipherKeys.Configure(ContentSettings.Load(_content.Path)));
        Assert.Contains("\"" + setting + "\"", e.Message);
        Assert.Contains(variable, e.Message);
        // The valid AES key is in the list too, since the last case loads it and fails over
        // another setting.
        foreach (var value in new[] { "short-exchange-key", "seventeen-chars!!", "clé-de-seize-16c", TestKeys.AesKey })
            Assert.DoesNotContain(value, e.Message);
    }

    [Fact]
    public void WithoutConfigurationTheKeysComeFromTheRunningEnginesContent()
    {
        _content.Write(ContentSettings.FileName, TestKeys.SettingsJson(exchangeKey: "engine-content-exchange!"));
        // Without configured keys, the next use has to turn to the running engine.
        CipherKeys.Reset();
        using var host = new HeadlessHost(new EngineOptions { Folders = new Folders(_content["package"], _content["data"], _content.Path) });
        var rc4 = new Rc4Encrypt();
        // Three bytes are no valid greeting, so the call fails, but only after it has stored the
        // exchange key in Key. That leaves Key showing which settings were read.
        Assert.ThrowsAny<Exception>(() => rc4.GenerateKey([1, 2, 3]));
        Assert.Equal("engine-content-exchange!", rc4.Key);
    }
}
