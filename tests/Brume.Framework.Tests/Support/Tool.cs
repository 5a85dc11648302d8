/*
 * Starts a process without a shell, feeds it optional input, collects both of its output streams
 * and turns an unaccepted exit code into an exception. Output is kept as raw bytes because callers
 * compare ciphertext; Text decodes it only on demand.
 */
using System.Diagnostics;

namespace Brume.Framework.Tests.Support;

/// <summary>Runs a system tool (openssl, zip, unzip, gzip) as a peer and answers what it wrote.</summary>
public static class Tool
{
    public sealed record Result(int ExitCode, byte[] Output, string Error)
    {
        public string Text => System.Text.Encoding.UTF8.GetString(Output);
    }

    /// <summary>Runs the tool and fails the test unless it exits with one of the accepted codes (0 unless given).</summary>
    public static Result Run(string tool, IEnumerable<string> arguments, byte[]? input = null, string? workingDirectory = null, params int[] acceptedExitCodes)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start");
        // Both outputs are drained while input is still being written; otherwise a tool blocked on
        // a full pipe and a test blocked on writing could wait for each other forever.
        var error = process.StandardError.ReadToEndAsync();
        var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        if (input != null) process.StandardInput.BaseStream.Write(input);
        // Closed even without input, since a tool that reads to the end would otherwise never
        // finish.
        process.StandardInput.Close();
        copy.Wait();
        process.WaitForExit();
        var result = new Result(process.ExitCode, output.ToArray(), error.Result);
        // A given list replaces the default, so 0 must be named again if it is also accepted, as
        // in 0, 32.
        var accepted = acceptedExitCodes.Length == 0 ? [0] : acceptedExitCodes;
        if (!accepted.Contains(result.ExitCode))
            throw new InvalidOperationException(tool + " " + string.Join(' ', arguments) + " exited with " + result.ExitCode + ": " + result.Error);
        return result;
    }

    public static Result Run(string tool, params string[] arguments) => Run(tool, arguments, null, null);
}
