using System.Globalization;
using Brume.Desktop.Packing;
using Brume.Platform.App;

namespace Brume.Desktop.Commands;

/// <summary>`brume pack`: builds the package data folder from the content.</summary>
internal static class PackCommand
{
    public static int Run(string[] args)
    {
        var line = CommandLine.Parse(args, new HashSet<string> { "compiled" }, "content", "out");
        line.Allow("content", "out", "compiled");
        if (line.Positional.Count > 0) throw new UsageException("pack takes no argument \"" + line.Positional[0] + "\"");
        var content = ContentLocator.Find(line.Get("content"));
        var settings = LoadSettings(content);
        var outDir = Path.GetFullPath(line.Get("out") ?? Folders.ForContent(content, settings.PackageIdentifier).PackageData);
        return PackAndReport(content, outDir, line.Has("compiled"));
    }

    /// <summary>
    /// Packs the content when its package is missing or older than its sources; false when a source is wrong.
    /// Programs started together take turns: one packs while the others wait, and a package that another
    /// program finished meanwhile counts as done. A game as it ships (an export: its package, no sources) is
    /// never packed: it runs its package as it is, from a read-only folder or after a copy changed its file times.
    /// </summary>
    public static bool PackIfStale(string content, string outDir)
    {
        if (ContentPacker.IsShipped(content)) return true;
        if (!ContentPacker.IsStale(content, outDir)) return true;
        Directory.CreateDirectory(outDir);
        using var turn = WaitForTurn(Path.Combine(outDir, ".pack.lock"));
        if (!ContentPacker.IsStale(content, outDir)) return true;
        return PackAndReport(content, outDir, compiled: false) == 0;
    }

    private static FileStream WaitForTurn(string lockFile)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromMinutes(2))
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Packs and prints what was written; 1 with the compiler's messages when a source is wrong.</summary>
    public static int PackAndReport(string content, string outDir, bool compiled)
    {
        ContentPacker.Result result;
        try
        {
            result = ContentPacker.Pack(content, outDir, compiled);
        }
        catch (ContentPacker.PackException e)
        {
            Console.Error.WriteLine("brume pack: the content has faults; nothing was written:");
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"packed {result.Scripts} scripts ({result.ScriptBytes} bytes{(compiled ? ", precompiled" : "")}) and {result.Assets} assets ({result.AssetBytes} bytes) into {outDir}{(result.Unchanged > 0 ? "; " + result.Unchanged + " files unchanged since the last pack" : "")}"));
        return 0;
    }

    internal static ContentSettings LoadSettings(string content)
    {
        try
        {
            return ContentSettings.Load(content);
        }
        catch (InvalidDataException e)
        {
            throw new UsageException(e.Message);
        }
    }
}
