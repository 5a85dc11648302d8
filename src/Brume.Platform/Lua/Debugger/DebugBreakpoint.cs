using System.Globalization;

namespace Brume.Platform.Lua;

/// <summary>One line breakpoint as the client set it: where it stops, and its condition, hit count and log message.</summary>
internal sealed class DebugBreakpoint(int id, int line, string? condition, string? hitCondition, string? logMessage)
{
    public int Id { get; } = id;

    public int Line { get; } = line;

    public string? Condition { get; } = string.IsNullOrWhiteSpace(condition) ? null : condition;

    public string? LogMessage { get; } = string.IsNullOrEmpty(logMessage) ? null : logMessage;

    /// <summary>How often the line was reached with its condition true (main thread only).</summary>
    public int Hits { get; set; }

    private readonly (string Op, int Count)? _hit = ParseHitCondition(hitCondition);

    /// <summary>Whether the hit count says to stop at the current hit: "5" or "== 5", "&gt;= 5", "&gt; 5", "&lt; 5", "% 5".</summary>
    public bool HitCountAllows(int hits) => _hit switch
    {
        null => true,
        ({ } op, var n) => op switch
        {
            ">=" => hits >= n,
            ">" => hits > n,
            "<" => hits < n,
            "<=" => hits <= n,
            "%" => n > 0 && hits % n == 0,
            _ => hits == n,
        },
    };

    /// <summary>A hit condition that cannot be read, for the client's message; null when it reads.</summary>
    public static string? HitConditionError(string? text) =>
        string.IsNullOrWhiteSpace(text) || ParseHitCondition(text) != null ? null : "the hit count \"" + text + "\" is not a number, \">= N\", \"> N\", \"< N\", \"<= N\", \"== N\" or \"% N\"";

    private static (string, int)? ParseHitCondition(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        foreach (var op in new[] { ">=", "<=", "==", ">", "<", "%" })
        {
            if (!t.StartsWith(op, StringComparison.Ordinal)) continue;
            return int.TryParse(t[op.Length..].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? (op, n) : null;
        }
        return int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) ? ("==", count) : null;
    }
}
