/*
 * Serves a published folder until Ctrl+C or the optional --seconds limit. Run checks the folder
 * and port, starts a ContentHttpServer, then blocks on an event that the Ctrl+C handler sets.
 * Leaving Run disposes the server.
 */
using Brume.Desktop.Packing;
using Brume.Desktop.Servers;

namespace Brume.Desktop.Commands;

/// <summary>`brume serve`: a published content folder over HTTP on loopback, until interrupted.</summary>
internal static class ServeCommand
{
    public const int DefaultPort = 8642;

    public static int Run(string[] args)
    {
        var line = CommandLine.Parse(args, new HashSet<string>(), "port", "seconds");
        line.Allow("port", "seconds");
        if (line.Positional.Count != 1) throw new UsageException("serve needs exactly one folder: brume serve DIR [--port N]");
        var folder = Path.GetFullPath(line.Positional[0]);
        if (!Directory.Exists(folder)) throw new UsageException("folder " + folder + " does not exist");
        var port = line.GetInt("port") ?? DefaultPort;
        if (port > 65535) throw new UsageException("--port must be at most 65535");
        var seconds = line.GetInt("seconds");
        if (!File.Exists(Path.Combine(folder, ContentPublisher.ManifestName)))
            throw new UsageException("folder " + folder + " holds no " + ContentPublisher.ManifestName + ": it is not a published content folder (brume publish writes one)");

        // Shared by the server's log callback and the banner below, so lines written from
        // different threads take turns.
        var gate = new object();
        using var stop = new ManualResetEventSlim();
        using var server = new ContentHttpServer(folder, port, text =>
        {
            lock (gate) Console.Out.WriteLine(text);
        });
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once; cancelling lets the wait
            // below return, so the server is disposed and the exit code is 0.
            e.Cancel = true;
            stop.Set();
        };
        lock (gate) Console.Out.WriteLine("serving " + folder + " at " + server.Prefix + (seconds != null ? " for " + seconds + " s" : " (Ctrl+C stops)"));
        // Returns at the time limit or on an earlier Ctrl+C, whichever comes first; both count as
        // success.
        if (seconds != null) stop.Wait(TimeSpan.FromSeconds(seconds.Value));
        else stop.Wait();
        return 0;
    }
}
