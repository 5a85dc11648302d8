/*
 * Starts an Xvfb child process and blocks until it has reported its display number, so a
 * constructed object has a usable Display. Environment() then gives a child program's variables,
 * leaving this process's own DISPLAY untouched.
 */
using System.Diagnostics;

namespace Brume.Desktop.Tests.Support;

/// <summary>An Xvfb server of a test's own, on a display number the server picks itself, stopped on dispose.</summary>
public sealed class PrivateXServer : IDisposable
{
    private readonly Process _process;

    public PrivateXServer(params string[] options)
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // With -displayfd 1 the number arrives on standard output, which is why that stream is
        // redirected. The caller's options come last.
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp", .. options]) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _process.ErrorDataReceived += (_, _) => { };
        // Standard error is read and discarded, since a full pipe would block the server.
        _process.BeginErrorReadLine();
        var ready = _process.StandardOutput.ReadLineAsync();
        // A server that exits early ends the stream, so the line is null and fails to parse like
        // any other bad answer.
        if (!ready.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(ready.Result, out var number))
        {
            Dispose();
            throw new InvalidOperationException("the Xvfb server did not report its display");
        }
        Display = ":" + number;
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Display { get; }

    /// <summary>The test's own environment with DISPLAY naming this server.</summary>
    public Dictionary<string, string> Environment()
    {
        var environment = System.Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
        // Programs that prefer Wayland would otherwise open on the desktop's session instead of
        // this server.
        environment.Remove("WAYLAND_DISPLAY");
        environment["DISPLAY"] = Display;
        return environment;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
