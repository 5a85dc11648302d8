using Brume.Desktop.Packing;
using Brume.Testing;
using System.Diagnostics;

namespace Brume.Desktop.Tests.Support;

/// <summary>Runs the built `brume` program as a user would and collects what it prints.</summary>
public static class BrumeProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The repository's top folder, found from the test's own location.</summary>
    public static string RepositoryRoot => Repository.Root;

    /// <summary>
    /// Copies the sample's content (not what was built from it) into the folder and answers the folder, so that a
    /// test's pack and publish write there and never into the checkout.
    /// </summary>
    public static string CopySample(string target)
    {
        SampleContent.CopyTo(target);
        return target;
    }

    /// <summary>
    /// A copy of the sample whose update check meets a closed port at once: the sample's own server address is a
    /// fixed port, where another run's `brume play` on the machine may be serving its next version.
    /// </summary>
    public static string CopySampleWithoutServer(string target)
    {
        CopySample(target);
        var settings = Path.Combine(target, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("127.0.0.1:8642", "127.0.0.1:" + Brume.Testing.LoopbackServer.ClosedPort(), StringComparison.Ordinal));
        return target;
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
            start.Environment.Clear();
            foreach (var (k, v) in environment) start.Environment[k] = v;
        }
        using var process = Process.Start(start)!;
        // The two streams are read on threads of their own: tests that start several programs at once from the
        // thread pool would otherwise wait for pool threads that are all waiting here.
        var output = Drain(process.StandardOutput);
        var error = Drain(process.StandardError);
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " " + string.Join(" ", start.ArgumentList) + " did not finish");
        }
        return new Result(process.ExitCode, output(), error());
    }

    private static Func<string> Drain(StreamReader reader)
    {
        var text = "";
        var thread = new Thread(() => text = reader.ReadToEnd()) { IsBackground = true };
        thread.Start();
        return () =>
        {
            thread.Join();
            return text;
        };
    }
}
