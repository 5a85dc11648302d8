/*
 * Runs the built program with faulty arguments or settings and checks the exit code and the text
 * it prints, as a script calling it would see them. Each test starts its own process through
 * BrumeProcess.Run; those that need a content folder make a temporary one and delete it even when
 * an assertion fails.
 */
namespace Brume.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void HelpListsTheCommands()
    {
        var r = BrumeProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("brume play", r.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "fly" }, "unknown command")]
    [InlineData(new[] { "play", "--speed", "2" }, "unknown option --speed")]
    [InlineData(new[] { "play", "--platform", "toaster" }, "unknown platform")]
    [InlineData(new[] { "play", "--content", "/nonexistent/brume-content" }, "does not exist")]
    [InlineData(new[] { "play", "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "play", "--frames", "-3" }, "whole number")]
    public void WrongArgumentsEndWithAClearMessageAndExitCode2(string[] args, string message)
    {
        var r = BrumeProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ContentWithoutItsFirstSceneIsRefused()
    {
        var dir = Directory.CreateTempSubdirectory("brume-content-").FullName;
        try
        {
            // The folder and its settings exist but the scene they name is never written, so the
            // refusal has to come from the scene check.
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "firstScene": "scenes/missing.json" }""");
            var r = BrumeProcess.Run(["play", "--content", dir]);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("missing.json", r.Error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AKeyOfTheWrongLengthStopsTheStartNamingTheSettingButNotTheValue()
    {
        var dir = Directory.CreateTempSubdirectory("brume-keys-").FullName;
        try
        {
            // The first value has 12 characters and the other two have 16, so the message must
            // name rc4ExchangeKey.
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "rc4ExchangeKey": "short-secret", "aesKey": "0123456789abcdef", "aesIv": "0123456789abcdef" }""");
            var r = BrumeProcess.Run(["script", Path.Combine(dir, "settings.json"), "--content", dir]);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("rc4ExchangeKey", r.Error, StringComparison.Ordinal);
            // The two streams are joined so that the value showing up in either one fails the
            // test.
            Assert.DoesNotContain("short-secret", r.Error + r.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
