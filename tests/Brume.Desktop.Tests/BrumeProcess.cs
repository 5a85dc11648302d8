using System.Diagnostics;

namespace Brume.Desktop.Tests;

/// <summary>Runs the built `brume` program as a user would and collects what it prints.</summary>
public static class BrumeProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The repository's top folder, found from the test's own location.</summary>
    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Brume.slnx"))) return dir.FullName;
            }
            throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Copies the sample's content (not what was built from it) into the folder and answers the folder, so that a
    /// test's pack and publish write there and never into the checkout.
    /// </summary>
    public static string CopySample(string target)
    {
        var source = Path.Combine(RepositoryRoot, "content", "sample");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (relative.StartsWith("build", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(target, relative))!);
            File.Copy(file, Path.Combine(target, relative));
        }
        return target;
    }

    public static Result Run(IEnumerable<string> args, TimeSpan? timeout = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? RepositoryRoot,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brume.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("brume " + string.Join(" ", start.ArgumentList) + " did not finish");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
