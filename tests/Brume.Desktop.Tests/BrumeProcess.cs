/*
 * Starts a program as a child process with both output streams redirected, waits for it under a
 * time limit and returns its exit code and texts. Run puts the brume.dll beside the tests in front
 * of the caller's arguments and goes through RunProgram, while RunAsync sets up its own process
 * and awaits the exit. A failing exit code is returned like a good one; running over the limit
 * kills the process and throws TimeoutException. Calls share no mutable state, so they may
 * overlap.
 */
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
            // Climbs from the test's output folder; Parent is null above the top folder, which
            // ends the loop and leads to the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Brume.slnx"))) return dir.FullName;
            }
            throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    public static Result Run(IEnumerable<string> args, TimeSpan? timeout = null, string? workingDirectory = null) =>
        RunProgram("dotnet", [Path.Combine(AppContext.BaseDirectory, "brume.dll"), .. args], timeout, workingDirectory);

    /// <summary>Runs any program; <paramref name="environment"/>, when given, is its whole environment.</summary>
    public static Result RunProgram(string file, IEnumerable<string> args, TimeSpan? timeout = null, string? workingDirectory = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? RepositoryRoot,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null)
        {
            // The start info begins with a copy of this process's variables, so without the clear
            // a variable the caller left out would still reach the child.
            start.Environment.Clear();
            foreach (var (k, v) in environment) start.Environment[k] = v;
        }
        using var process = Process.Start(start)!;
        // Both reads begin before the wait: a child that fills one pipe stops until somebody reads
        // it, and would then never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " " + string.Join(" ", start.ArgumentList) + " did not finish");
        }
        // Each Result waits for its stream to end, so text printed just before the exit is
        // included.
        return new Result(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Runs `brume` without holding a thread while it runs, so that many can run at once.</summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = RepositoryRoot,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brume.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromMinutes(2));
        try
        {
            // Cancelling ends the wait but not the process, which is why the handler has to kill
            // it.
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("brume " + string.Join(" ", start.ArgumentList) + " did not finish");
        }
        return new Result(process.ExitCode, await output, await error);
    }
}
