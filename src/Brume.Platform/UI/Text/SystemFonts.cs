using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Brume.Platform.Logging;

namespace Brume.Platform.UI;

/// <summary>
/// Finds installed fonts through fontconfig: a face for a family pattern ("DejaVu Sans", "sans-serif:bold") and a
/// face that has a given character, for per-character fallback. Answers are cached; without fontconfig every
/// lookup answers nothing.
/// </summary>
public static class SystemFonts
{
    private static readonly ConcurrentDictionary<string, (string Path, int Index)?> Patterns = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, FontFace?> ByCharacter = new();
    private static bool _unavailable;

    /// <summary>The best installed face for a fontconfig pattern, or null.</summary>
    public static (string Path, int Index)? Match(string pattern) => Patterns.GetOrAdd(pattern, static p => Query(p));

    /// <summary>An installed face that has the character, or null.</summary>
    public static FontFace? ForCharacter(int codepoint) => ByCharacter.GetOrAdd(codepoint, static cp =>
    {
        var found = Match(":charset=" + cp.ToString("x", CultureInfo.InvariantCulture));
        if (found == null) return null;
        try
        {
            var face = FontFace.Load(found.Value.Path, found.Value.Index);
            return face.HasGlyph(cp) ? face : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Warning("font " + found.Value.Path + " cannot be read: " + e.Message);
            return null;
        }
    });

    private static (string, int)? Query(string pattern)
    {
        if (_unavailable) return null;
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}\n%{index}\n");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0) return null;
            var lines = output.Split('\n');
            if (lines.Length < 2 || lines[0].Length == 0 || !File.Exists(lines[0])) return null;
            var index = int.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
            return (lines[0], index);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            _unavailable = true;
            EngineLog.Warning("fontconfig (fc-match) is not installed: only fonts named by the content can draw text");
            return null;
        }
    }
}
