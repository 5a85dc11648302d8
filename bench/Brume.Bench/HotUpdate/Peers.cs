using System.Diagnostics;

namespace Brume.Bench.HotUpdate;

/// <summary>The system tools the hot update is measured beside: curl fetching four at a time, md5sum.</summary>
internal static class Peers
{
    /// <summary>A curl config that fetches every URL into the folder, under its last part.</summary>
    public static void WriteCurlConfig(string path, string prefix, IEnumerable<string> names, string outFolder) =>
        File.WriteAllLines(path, names.SelectMany(n => new[] { "url = \"" + prefix + n + "\"", "output = \"" + Path.Combine(outFolder, n) + "\"" }));

    /// <summary>curl --parallel --parallel-max 4 with the config, then md5sum of what it wrote.</summary>
    public static void CurlAndMd5sum(string curlConfig, string outFolder)
    {
        Run("curl", ["--parallel", "--parallel-max", "4", "-s", "-f", "-K", curlConfig]);
        Run("sh", ["-c", "md5sum * > /dev/null"], outFolder);
    }

    public static void Run(string tool, string[] args, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(tool + " exited with " + p.ExitCode);
    }
}
