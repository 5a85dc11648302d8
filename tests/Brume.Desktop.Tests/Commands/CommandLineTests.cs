/*
 * Checks the program's command line from outside: help, version, refused arguments, a missing
 * display and faulty content, each by exit code and printed text. Every case starts a new process,
 * through BrumeProcess.Run or, where the child's environment matters, through RunProgram with an
 * edited copy of the test's own variables. Refusals are expected to exit with 2 and explain
 * themselves on the error stream. Tests that need files work in a temporary folder of their own,
 * removed in a finally block.
 */
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Commands;

public sealed class CommandLineTests
{
    [Fact]
    public void HelpListsTheCommands()
    {
        var r = BrumeProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("brume play", r.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows with 0 and -3 hold the frame count to at least 1, and 70000 lies above the highest
    /// port, 65535. Some paths rely on a Unix file system: /etc/passwd is a file, so no folder can
    /// exist below it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "fly" }, "unknown command")]
    [InlineData(new[] { "play", "--speed", "2" }, "unknown option --speed")]
    [InlineData(new[] { "play", "--platform", "toaster" }, "unknown platform")]
    [InlineData(new[] { "play", "--content", "/nonexistent/brume-content" }, "does not exist")]
    [InlineData(new[] { "play", "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "play", "--frames", "-3" }, "whole number")]
    [InlineData(new[] { "play", "--frames", "0" }, "--frames must be a whole number of at least 1")]
    [InlineData(new[] { "script", "x.lua", "--frames", "0" }, "--frames must be a whole number of at least 1")]
    [InlineData(new[] { "play", "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "play", "--screenshot", "/proc/brume/shot.png" }, "--screenshot /proc/brume/shot.png cannot be written: no file can be made in /proc (the folder takes no new files)")]
    [InlineData(new[] { "play", "--screenshot", "/tmp/NAME/shot.png" }, "--screenshot /tmp/NAME/shot.png cannot be written: a folder or file name in it is longer than 255 bytes")]
    [InlineData(new[] { "play", "--screenshot", "/tmp/NAME.png" }, "--screenshot /tmp/NAME.png cannot be written: a folder or file name in it is longer than 255 bytes")]
    [InlineData(new[] { "play", "--screenshot", "/tmp/PATH/shot.png" }, "cannot be written: the path is longer than 4095 bytes")]
    [InlineData(new[] { "play", "--screenshot", "shot.jpg" }, "must name a .png file")]
    [InlineData(new[] { "play", "--screenshot", "/etc/passwd/shots/shot.png" }, "is a file")]
    [InlineData(new[] { "play", "--input", "/nonexistent/brume-input.txt" }, "does not exist")]
    [InlineData(new[] { "serve", "." }, "holds no manifest.json")]
    [InlineData(new[] { "export" }, "export needs --out")]
    [InlineData(new[] { "play", "--debug-wait" }, "--debug-wait needs --debug PORT")]
    [InlineData(new[] { "play", "--debug", "70000" }, "--debug must be a port from 0 to 65535")]
    [InlineData(new[] { "script", "x.lua", "--debug", "port" }, "--debug must be a whole number")]
    [InlineData(new[] { "debug-adapter", "--port", "1" }, "unknown option --port")]
    public void WrongArgumentsEndWithAClearMessageAndExitCode2(string[] args, string message)
    {
        // A folder name one byte over the file system's limit, and a path of short names over the path limit.
        string Long(string text) => text.Replace("NAME", new string('n', 256), StringComparison.Ordinal)
            .Replace("PATH", string.Join('/', Enumerable.Repeat(new string('p', 200), 21)), StringComparison.Ordinal);
        // NAME becomes 256 letters, against a limit of 255. PATH becomes 21 names of 200 letters
        // joined by 20 slashes, 4220 characters, so the whole screenshot path has 4234, over the
        // limit of 4095, while each name in it stays within its own limit.
        args = args.Select(Long).ToArray();
        // The expected message quotes the path in some rows, so it needs the same replacement as
        // the arguments to match.
        message = Long(message);
        var r = BrumeProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Error, StringComparison.Ordinal);
        // The last line points at the help that lists the options at fault: the command's own, when there is one.
        Assert.EndsWith(args[0] == "fly" ? "run \"brume --help\" for the commands and their options" : "run \"brume " + args[0] + " --help\" for its options",
            r.Error.TrimEnd(), StringComparison.Ordinal);
        // Nothing started before the arguments were all checked.
        Assert.DoesNotContain("content server", r.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("play", "--screenshot F")]
    [InlineData("serve", "--seconds N")]
    [InlineData("export", "--runtime RID")]
    [InlineData("script", "--debug, --debug-wait")]
    [InlineData("debug-adapter", "docs/debugging.md")]
    public void HelpAfterACommandPrintsThatCommandsHelp(string command, string option)
    {
        var r = BrumeProcess.Run([command, "--help"]);
        Assert.Equal(0, r.ExitCode);
        // Beginning with the command's own name tells this help from the general one, which lists
        // several commands.
        Assert.StartsWith("brume " + command, r.Output, StringComparison.Ordinal);
        Assert.Contains(option, r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void VersionPrintsTheProgramsVersion()
    {
        var r = BrumeProcess.Run(["--version"]);
        Assert.Equal(0, r.ExitCode);
        // Exactly three numbers are accepted, with trailing white space for the line end: "brume
        // 1.2.3" passes, "brume 1.2.3-beta" does not.
        Assert.Matches(@"^brume \d+\.\d+\.\d+\s*$", r.Output);
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData("missing", "cannot be opened")]
    public void WithoutADisplayPlaySaysSoInOneLineAndExits2(string display, string message)
    {
        // RunProgram gives the child nothing but this dictionary, so it starts from the test's own
        // variables and loses just those about the display.
        var environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
        // Removed in both cases, so that a Wayland session the tests happen to run in cannot stand
        // in for the missing X display.
        environment.Remove("WAYLAND_DISPLAY");
        var data = Directory.CreateTempSubdirectory("brume-nodisplay-").FullName;
        // A display named by a socket path in a folder that does not exist: no X server can be listening there,
        // whichever display numbers the machine's other servers hold.
        if (display == "") environment.Remove("DISPLAY");
        else environment["DISPLAY"] = Path.Combine(data, "no-such-folder", "X0") + ":0";
        try
        {
            var r = BrumeProcess.RunProgram("dotnet", [Path.Combine(AppContext.BaseDirectory, "brume.dll"), "play", "--no-server", "--data", data], environment: environment);
            Assert.Equal(2, r.ExitCode);
            // Empty entries are dropped, so the final line break does not count; no line at all,
            // or a second one such as a stack trace, fails here.
            var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(message, line, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("--content", "CONTENT", "missing.json")]
    [InlineData("--screenshot", "shot.jpg", "must name a .png file")]
    public void WithoutADisplayAFaultInTheContentOrTheCommandLineIsStillTheOneReported(string option, string value, string message)
    {
        // The content is read on a worker while the display is checked; the display's fault comes second.
        var environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
        // With both variables gone the display fault is present in each row, so the test shows
        // which of two faults gets reported.
        environment.Remove("WAYLAND_DISPLAY");
        environment.Remove("DISPLAY");
        var dir = Directory.CreateTempSubdirectory("brume-faults-").FullName;
        try
        {
            // Written for both rows, though just the --content row points the program at this
            // folder; the screenshot value holds no CONTENT and passes through unchanged.
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "firstScene": "scenes/missing.json" }""");
            // The data folder lies inside the temporary one, so the single delete at the end takes
            // it along.
            var r = BrumeProcess.RunProgram("dotnet", [Path.Combine(AppContext.BaseDirectory, "brume.dll"), "play", "--no-server", "--data", Path.Combine(dir, "data"),
                option, value.Replace("CONTENT", dir, StringComparison.Ordinal)], environment: environment);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains(message, r.Error, StringComparison.Ordinal);
            Assert.DoesNotContain("display", r.Error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void ContentWithoutItsFirstSceneIsRefused()
    {
        var dir = Directory.CreateTempSubdirectory("brume-content-").FullName;
        try
        {
            // The settings are valid JSON in an existing folder, leaving the absent scene as the
            // fault to report.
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
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "rc4ExchangeKey": "short-secret", "aesKey": "0123456789abcdef", "aesIv": "0123456789abcdef" }""");
            // The script argument is the settings file itself, a path that exists, so a missing
            // script cannot be what ends the run.
            var r = BrumeProcess.Run(["script", Path.Combine(dir, "settings.json"), "--content", dir]);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("rc4ExchangeKey", r.Error, StringComparison.Ordinal);
            // Output is searched as well as the error text, since a secret echoed to either could
            // end up in a log.
            Assert.DoesNotContain("short-secret", r.Error + r.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
