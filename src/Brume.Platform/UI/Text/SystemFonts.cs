using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Brume.Platform.Logging;

namespace Brume.Platform.UI;

/// <summary>
/// Finds installed fonts through fontconfig: a face for a family pattern ("DejaVu Sans", "sans-serif:bold") and a
/// face that has a given character, for per-character fallback. Answers are cached; without fontconfig every
/// lookup answers nothing. The library is asked in the process, as fc-match asks it; where the library cannot
/// be loaded, fc-match itself is run for each lookup.
/// </summary>
public static partial class SystemFonts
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

    /// <summary>
    /// Starts looking up the given patterns and reading their faces on a worker thread (the library's first use
    /// reads its caches), so that they are ready when the first text is laid out.
    /// </summary>
    public static void Prefetch(params string[] patterns) => Task.Run(() =>
    {
        foreach (var pattern in patterns)
        {
            if (Match(pattern) is not { } found) continue;
            try
            {
                FontFace.Load(found.Path, found.Index);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // Reported when the text that needs the face loads it.
            }
        }
    });

    /// <summary>
    /// Starts finding and reading, on a worker thread, the fallback face of a character that the default face lacks
    /// (a Chinese one, say): a large face takes tens of milliseconds to read, and the other characters of its script
    /// find it read.
    /// </summary>
    public static void PrefetchFallback(int codepoint) => Task.Run(() => ForCharacter(codepoint));

    private static (string, int)? Query(string pattern)
    {
        if (_unavailable) return null;
        if (InProcess.Available) return InProcess.Match(pattern);
        return RunFcMatch(pattern);
    }

    /// <summary>The library's answer, uncached (null where the library is not there).</summary>
    internal static (string, int)? MatchInProcess(string pattern) => InProcess.Available ? InProcess.Match(pattern) : null;

    /// <summary>fc-match's answer, uncached.</summary>
    internal static (string, int)? RunFcMatch(string pattern)
    {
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

    /// <summary>fontconfig's own matching (what fc-match does: parse, substitute, match), called in the process.</summary>
    private static unsafe partial class InProcess
    {
        private const string Library = "libfontconfig.so.1";
        private static readonly object InitLock = new();
        private static int _state; // 0 not tried, 1 ready, 2 unavailable

        public static bool Available
        {
            get
            {
                if (_state == 0) Init();
                return _state == 1;
            }
        }

        public static (string, int)? Match(string pattern)
        {
            var parsed = FcNameParse(pattern);
            if (parsed == IntPtr.Zero) return null;
            try
            {
                FcConfigSubstitute(IntPtr.Zero, parsed, 0);
                FcDefaultSubstitute(parsed);
                var match = FcFontMatch(IntPtr.Zero, parsed, out _);
                if (match == IntPtr.Zero) return null;
                try
                {
                    if (FcPatternGetString(match, "file", 0, out var file) != 0 || file == null) return null;
                    var path = Marshal.PtrToStringUTF8((IntPtr)file);
                    if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
                    var index = FcPatternGetInteger(match, "index", 0, out var i) == 0 ? i : 0;
                    return (path, index);
                }
                finally
                {
                    FcPatternDestroy(match);
                }
            }
            finally
            {
                FcPatternDestroy(parsed);
            }
        }

        private static void Init()
        {
            lock (InitLock)
            {
                if (_state != 0) return;
                try
                {
                    _state = FcInit() != 0 ? 1 : 2;
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
                {
                    _state = 2;
                }
            }
        }

        [LibraryImport(Library)]
        private static partial int FcInit();

        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr FcNameParse(string name);

        [LibraryImport(Library)]
        private static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);

        [LibraryImport(Library)]
        private static partial void FcDefaultSubstitute(IntPtr pattern);

        [LibraryImport(Library)]
        private static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);

        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int FcPatternGetString(IntPtr pattern, string name, int n, out byte* value);

        [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int FcPatternGetInteger(IntPtr pattern, string name, int n, out int value);

        [LibraryImport(Library)]
        private static partial void FcPatternDestroy(IntPtr pattern);
    }
}
