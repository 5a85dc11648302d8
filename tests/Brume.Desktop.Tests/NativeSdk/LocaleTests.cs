/*
 * Checks how a locale name splits into language and country, first by calling ParseLocale and then
 * end to end. The second test starts brume.dll as its own process with a chosen LANG and LC_ALL
 * and looks for the locale fields in its output.
 */
using Brume.Desktop.NativeSdk;
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.NativeSdk;

/// <summary>The device locale is what the environment says, never the invariant culture's made-up country.</summary>
public sealed class LocaleTests
{
    /// <summary>
    /// The encoding and the modifier are dropped: de_AT.ISO-8859-15@euro leaves de and AT. C,
    /// POSIX, empty and null name no language, so both parts are empty.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "fr", "FR")]
    [InlineData("de_AT.ISO-8859-15@euro", "de", "AT")]
    [InlineData("zh_CN", "zh", "CN")]
    [InlineData("en", "en", "")]
    [InlineData("C.UTF-8", "", "")]
    [InlineData("C", "", "")]
    [InlineData("POSIX", "", "")]
    [InlineData("", "", "")]
    [InlineData(null, "", "")]
    public void ALocaleNameGivesItsLanguageAndCountry(string? name, string language, string country) =>
        Assert.Equal((language, country), DesktopSystemPlugin.ParseLocale(name));

    /// <summary>
    /// LC_ALL outranks LANG, so pt_BR wins over en_US. With C the game is told en and an empty
    /// country, although ParseLocale itself gives no language.
    /// </summary>
    [Theory]
    [InlineData("C.UTF-8", null, "\"locale_country\":\"\",\"locale_language\":\"en\"")]
    [InlineData("en_US.UTF-8", "pt_BR.UTF-8", "\"locale_country\":\"BR\",\"locale_language\":\"pt\"")]
    public void TheGameSeesTheEnvironmentsLocale(string lang, string? lcAll, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("brume-locale-").FullName;
        try
        {
            var environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>().ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
            environment["LANG"] = lang;
            // The rest of the environment is passed on, but an LC_ALL set on the machine would
            // hide the LANG under test.
            environment.Remove("LC_ALL");
            if (lcAll != null) environment["LC_ALL"] = lcAll;
            var script = Path.Combine(dir, "quit.lua");
            File.WriteAllText(script, "function luaUpdate() if CLR.BrumeScript.Frame() > 60 then CLR.BrumeScript.Quit(0) end end");
            var r = BrumeProcess.RunProgram("dotnet", [Path.Combine(AppContext.BaseDirectory, "brume.dll"), "script", script, "--content", BrumeProcess.CopySampleWithoutServer(Path.Combine(dir, "content")), "--data", Path.Combine(dir, "data")], environment: environment);
            Assert.True(r.ExitCode == 0, r.Output + r.Error);
            Assert.Contains(expected, r.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
