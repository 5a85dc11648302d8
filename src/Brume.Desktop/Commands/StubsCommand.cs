using Brume.Platform.Lua;

namespace Brume.Desktop.Commands;

/// <summary>
/// `brume stubs`: writes the Lua language server's annotation files for every class scripts reach under CLR, by
/// default into the content's build/stubs, where the content's .luarc.json points the editor; with --surface FILE,
/// the reviewed list of the same classes and their members instead (docs/script-surface.txt).
/// </summary>
internal static class StubsCommand
{
    public const string DefaultFolder = "build/stubs";

    public static int Run(string[] args)
    {
        var line = CommandLine.Parse(args, new HashSet<string>());
        line.Allow("content", "out", "surface");
        if (line.Positional.Count > 0) throw new UsageException("stubs takes no argument \"" + line.Positional[0] + "\"");
        // The framework's classes are reachable once its assembly is loaded; nothing else may have loaded it yet.
        var framework = typeof(LuaBehaviour).Assembly;
        if (line.Get("surface") is { } surface)
        {
            var lines = LuaStubWriter.WriteSurface(surface, [typeof(Brume.Platform.Core.Engine).Assembly, framework]);
            Console.Out.WriteLine("stubs: the script surface, " + lines + " classes and members, written to " + surface);
            return 0;
        }
        var outDir = line.Get("out") is { } given ? Path.GetFullPath(given) : Path.Combine(ContentLocator.Find(line.Get("content")), DefaultFolder);
        var count = LuaStubWriter.Write(outDir);
        Console.Out.WriteLine("stubs: " + count + " classes written to " + outDir);
        return 0;
    }
}
