using System.Text;
using Brume.Platform.Lua;

namespace Brume.Platform.Tests.Lua;

/// <summary>Where the debugger may stop in a source: the lines with code, nested functions included, read from the compiled chunk.</summary>
public sealed class SourceLinesTests
{
    private const string Source = """
        local count = 0            -- 1

        local function outer(x)    -- 3
          -- a comment             -- 4
          local function inner()   -- 5
            return x * 2           -- 6
          end                      -- 7
          count = count + inner()  -- 8
        end                        -- 9

        local M = {}               -- 11
        function M.named(...)      -- 12
          return select("#", ...)  -- 13
        end                        -- 14
        return outer, M.named      -- 15
        """;

    [Theory]
    [InlineData(1, 1)] // code stays where it is
    [InlineData(2, 6)] // a local function's first line has no code (its closure is made at its end)
    [InlineData(4, 6)] // a comment inside a function moves to its next statement
    [InlineData(6, 6)] // a line of a function nested in a function
    [InlineData(7, 7)] // a function's end returns there
    [InlineData(12, 12)] // a field function is defined on its first line
    [InlineData(16, 0)] // past the last line with code: nowhere
    public void ABreakpointMovesToTheNextLineWithCode(int line, int expected)
    {
        var (lines, error) = SourceLines.Of(Encoding.UTF8.GetBytes(Source), "@fixture.lua");
        Assert.Null(error);
        Assert.Equal(expected, SourceLines.MoveToCode(lines, line));
    }

    [Fact]
    public void TheLinesAreTheOnesLuaItselfCallsActive()
    {
        using var env = new LuaEnv();
        // Lua's own answer, function by function, for the chunk and the functions it returns.
        var active = (string)env.DoString("""
            local source = ...
            local main = load(source, "@fixture.lua")
            local lines = {}
            local function take(f) for l in pairs(debug.getinfo(f, "L").activelines) do lines[l] = true end end
            take(main)
            local outer, named = main()
            take(outer)
            take(named)
            local sorted = {}
            for l in pairs(lines) do sorted[#sorted + 1] = l end
            table.sort(sorted)
            return table.concat(sorted, ",")
            """.Replace("local source = ...", "local source = " + LuaString(Source), StringComparison.Ordinal))[0]!;
        var (lines, _) = SourceLines.Of(Encoding.UTF8.GetBytes(Source), "@fixture.lua");
        // inner's own line (6) is out of debug.getinfo's reach; its end (7) is also where outer makes it.
        Assert.Equal(active, string.Join(",", lines.Where(l => l != 6)));
        Assert.Contains(6, lines);
    }

    private static string LuaString(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";

    [Fact]
    public void ALongFunctionKeepsItsLinesPastTheLineTablesAbsoluteEntries()
    {
        // Line gaps of more than 127 and runs of over 128 instructions are stored as absolute lines.
        var text = new StringBuilder("local t = {}\n");
        for (var i = 0; i < 300; i++) text.Append("t[").Append(i).Append("] = ").Append(i).Append('\n');
        text.Append(new string('\n', 400)).Append("return t\n");
        var (lines, error) = SourceLines.Of(Encoding.UTF8.GetBytes(text.ToString()), "@long.lua");
        Assert.Null(error);
        Assert.Equal(Enumerable.Range(1, 301).Append(702), lines);
    }

    [Fact]
    public void ASourceThatDoesNotCompileSaysWhy()
    {
        var (lines, error) = SourceLines.Of(Encoding.UTF8.GetBytes("local x = = 1"), "@broken.lua");
        Assert.Empty(lines);
        Assert.Contains("unexpected symbol", error, StringComparison.Ordinal);
    }
}
