/*
 * Guards the script-facing API by comparing the list LuaStubWriter builds from two assemblies with
 * the text file in the repository. Equal texts end the test early; otherwise it fails with a
 * readable difference and the command that rebuilds the file.
 */
using Brume.Platform.Core;
using Brume.Platform.Lua;
using Brume.Testing;

namespace Brume.Framework.Tests.Lua;

/// <summary>What scripts reach is the reviewed list in docs/script-surface.txt, line for line.</summary>
public sealed class ScriptSurfaceTests
{
    /// <summary>
    /// Used in the failure message and looked for in the list's header, so changing the command
    /// here means changing the header too.
    /// </summary>
    public const string Regenerate = "dotnet run --project src/Brume.Desktop -- stubs --surface docs/script-surface.txt";

    [Fact]
    public void TheLiveSurfaceIsTheCommittedList()
    {
        var file = Path.Combine(Repository.Root, "docs", "script-surface.txt");
        var live = LuaStubWriter.Surface([typeof(Engine).Assembly, typeof(LuaBehaviour).Assembly]);
        // Line endings are unified so that a checkout with CRLF compares equal, and a missing file
        // counts as empty text.
        var committed = File.Exists(file) ? File.ReadAllText(file).ReplaceLineEndings("\n") : "";
        if (live == committed) return;

        var liveLines = live.Split('\n');
        var committedLines = committed.Split('\n');
        // Except works on distinct lines, so a change of order or repetition alone still fails,
        // but with both counts at 0.
        var added = liveLines.Except(committedLines, StringComparer.Ordinal).ToList();
        var removed = committedLines.Except(liveLines, StringComparer.Ordinal).ToList();
        // Caps each side at 30 lines: 42 new lines print 30 and then "… and 12 more".
        static string Some(IReadOnlyList<string> lines, string mark) =>
            string.Concat(lines.Take(30).Select(l => "\n  " + mark + " " + l)) + (lines.Count > 30 ? "\n  … and " + (lines.Count - 30) + " more" : "");
        Assert.Fail("what scripts reach differs from docs/script-surface.txt (" + added.Count + " lines new, " + removed.Count + " gone):"
            + Some(added, "+") + Some(removed, "-")
            + "\nReview what scripts can now reach (hide what they must not drive with [ScriptHidden] or internal, see docs/script-reach.md);"
            + " when the change is meant, regenerate the list from the repository's top folder with\n  " + Regenerate + "\nand commit it with the change.");
    }

    [Fact]
    public void TheListsHeaderSaysHowToRegenerateIt() => Assert.Contains(Regenerate, LuaStubWriter.SurfaceHeader);
}
