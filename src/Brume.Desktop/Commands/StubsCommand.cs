using Brume.Platform.Lua;

namespace Brume.Desktop.Commands;

/// <summary>
/// `brume stubs`: writes the Lua language server's annotation files for every class scripts reach under CLR, by
/// default into the content's build/stubs, where the content's .luarc.json points the editor.
/// </summary>
internal static class StubsCommand
{
    public const string DefaultFolder = "build/stubs";

    public static int Run(string[] args)
    {
        var line = CommandLine.Parse(args, new HashSet<string>());
        line.Allow("content", "out");
        if (line.Positional.Count > 0) throw new UsageException("stubs takes no argument \"" + line.Positional[0] + "\"");
        var outDir = line.Get("out") is { } given ? Path.GetFullPath(given) : Path.Combine(ContentLocator.Find(line.Get("content")), DefaultFolder);
        // The framework's classes are reachable once its assembly is loaded; nothing else may have loaded it yet.
        _ = typeof(LuaBehaviour).Assembly;
        var count = LuaStubWriter.Write(outDir);
        Console.Out.WriteLine("stubs: " + count + " classes written to " + outDir);
        return 0;
    }
}
