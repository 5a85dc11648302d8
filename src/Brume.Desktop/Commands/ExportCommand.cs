/*
 * Turns a content folder into a runnable game folder in one pass. Run checks the command line, the
 * settings, the output folder and the project's location before it writes anything, then packs the
 * content, publishes the program beside it and writes the launcher last. A content fault or a
 * failed build ends the run with exit code 1 and no launcher, while bad usage is thrown as
 * UsageException. The launcher finds bin and content relative to itself, so those names must agree
 * between Run and WriteLauncher.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Brume.Desktop.Packing;
using Brume.Platform.App;

namespace Brume.Desktop.Commands;

/// <summary>
/// `brume export`: a folder a player runs on a machine without the .NET SDK. It holds the program published
/// self-contained for the target system (bin/), the content as it ships (content/: its settings and the
/// packed package, no sources) and a launcher that plays it (brume-game, brume-game.cmd on Windows).
/// </summary>
internal static class ExportCommand
{
    /// <summary>
    /// Relative to the root of the checkout; FindProject appends it to each folder it tries, so it
    /// must follow the project file if that moves.
    /// </summary>
    public const string ProjectPath = "src/Brume.Desktop/Brume.Desktop.csproj";

    public static int Run(string[] args)
    {
        var line = CommandLine.Parse(args, new HashSet<string>(), "content", "out", "runtime");
        if (line.Positional.Count > 0) throw new UsageException("export takes no argument \"" + line.Positional[0] + "\"");
        var content = ContentLocator.Find(line.Get("content"));
        // Loaded ahead of the packing so that faulty settings stop the export while the output
        // folder is still untouched.
        var settings = PackCommand.LoadSettings(content);
        var outDir = Path.GetFullPath(line.Get("out") ?? throw new UsageException("export needs --out DIR"));
        // A missing or an empty folder passes. The File.Copy below does not overwrite, so it
        // relies on nothing being there yet.
        if (Directory.Exists(outDir) && Directory.EnumerateFileSystemEntries(outDir).Any()) throw new UsageException("--out " + outDir + " is not empty");
        var runtime = line.Get("runtime") ?? RuntimeInformation.RuntimeIdentifier;
        var project = FindProject() ?? throw new UsageException("export builds the program from its sources: " + ProjectPath + " was not found above " + Directory.GetCurrentDirectory());

        var exportedContent = Path.Combine(outDir, "content");
        var package = Path.Combine(exportedContent, "build", "package");
        if (PackCommand.PackAndReport(content, package, compiled: false) != 0) return 1;
        // What a later pack would compare against stays with the author; the exported game never packs.
        File.Delete(Path.Combine(package, PackState.FileName));
        // File.Copy makes no folders: this one exists because the package was just written below
        // it.
        File.Copy(Path.Combine(content, ContentSettings.FileName), Path.Combine(exportedContent, ContentSettings.FileName));

        var bin = Path.Combine(outDir, "bin");
        var artifacts = Directory.CreateTempSubdirectory("brume-export-").FullName;
        try
        {
            var code = Publish(project, runtime, bin, artifacts);
            if (code != 0)
            {
                Console.Error.WriteLine("brume export: building the program for " + runtime + " failed (exit " + code + ")");
                return 1;
            }
        }
        finally
        {
            Directory.Delete(artifacts, recursive: true);
        }
        var launcher = WriteLauncher(outDir, runtime);
        Console.Out.WriteLine("exported " + settings.PackageIdentifier + " " + settings.VersionName + " for " + runtime + " into " + outDir + "; start it with " + launcher);
        return 0;
    }

    private static string? FindProject()
    {
        // The nearest match going up wins, and the current directory is searched before the
        // program's own folder. From /work/brume/src the first candidate is
        // /work/brume/src/src/Brume.Desktop/Brume.Desktop.csproj, the next
        // /work/brume/src/Brume.Desktop/Brume.Desktop.csproj.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, ProjectPath);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>Publishes the program self-contained; its build files go to a folder of their own, not the checkout's.</summary>
    private static int Publish(string project, string runtime, string bin, string artifacts)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        // Passed as separate arguments, so a path with spaces stays whole. Output is not
        // redirected: build errors reach the user's console directly.
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", runtime, "--self-contained", "-o", bin, "--artifacts-path", artifacts, "-nologo", "-v", "quiet" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new UsageException("dotnet could not be started");
        process.WaitForExit();
        return process.ExitCode;
    }

    private static string WriteLauncher(string outDir, string runtime)
    {
        // The target system decides, not the one exporting: win-x64 gets the .cmd, linux-x64 the
        // shell script.
        if (runtime.StartsWith("win", StringComparison.Ordinal))
        {
            var cmd = Path.Combine(outDir, "brume-game.cmd");
            // The folder is read before shift, which moves %0 along with the other arguments.
            File.WriteAllText(cmd, """
                @echo off
                rem Plays the game: brume-game [COMMAND] [OPTIONS], COMMAND play (the default) or script FILE.lua
                set here=%~dp0
                set command=%1
                if "%command%"=="" (set command=play) else (shift)
                "%here%bin\brume.exe" %command% --content "%here%content" %1 %2 %3 %4 %5 %6 %7 %8 %9
                """.Replace("\n", "\r\n", StringComparison.Ordinal));
            return cmd;
        }
        var sh = Path.Combine(outDir, "brume-game");
        // The shift is guarded because some shells fail on it without arguments. With exec the
        // game replaces the shell, so its exit code is the launcher's.
        File.WriteAllText(sh, """
            #!/bin/sh
            # Plays the game: brume-game [COMMAND] [OPTIONS], COMMAND play (the default) or script FILE.lua
            here="$(cd "$(dirname "$0")" && pwd)"
            command="${1:-play}"
            [ $# -gt 0 ] && shift
            exec "$here/bin/brume" "$command" --content "$here/content" "$@"

            """);
        // Mode 755; the call throws on Windows, hence the check of the exporting system here.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(sh, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        return sh;
    }
}
