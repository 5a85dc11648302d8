using System.Text;
using System.Text.RegularExpressions;
using Brume.Platform.Lua;

namespace Brume.Platform.Logging;

/// <summary>
/// The engine log: info, warning and error lines from any thread. A line may carry colour markup of the form
/// &lt;color=NAME&gt;…&lt;/color&gt;; the terminal shows it as ANSI colour (or plain when output is redirected),
/// the log file keeps the plain text. Errors go to standard error, the rest to standard output.
/// </summary>
public static partial class EngineLog
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static readonly Queue<LogLine> RecentQueue = new();
    private const int RecentCapacity = 64;
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan RepeatReportInterval = TimeSpan.FromSeconds(5);
    private static LogLine? _lastError;
    private static int _repeats;
    private static DateTime _repeatsReported;
    private static DateTime _lastProgress;
    private static LogLine? _heldProgress;

    /// <summary>Raised for every line, on the thread that wrote it, with the markup as written.</summary>
    [ScriptHidden]
    public static event Action<LogLine>? LineWritten;

    /// <summary>Whether lines are echoed to the terminal.</summary>
    [ScriptHidden]
    public static bool ConsoleOutput { get; set; } = true;

    public static string? FilePath => _filePath;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as its message line followed by its stack trace.</summary>
    public static void Exception(Exception exception) =>
        Write(LogLevel.Error, exception.GetType().Name + ": " + exception.Message + Environment.NewLine + exception.StackTrace);

    /// <summary>
    /// A line that reports progress: the log file keeps every one, a terminal shows at most two a second (the
    /// latest; a later line that is not progress first shows the last one held back).
    /// </summary>
    public static void Progress(string message)
    {
        var line = new LogLine(LogLevel.Info, message, DateTime.Now);
        lock (Gate)
        {
            FlushRepeats();
            _file?.WriteLine(FormatPlain(line));
            Remember(line);
            if (ConsoleOutput)
            {
                if (Console.IsOutputRedirected || line.Time - _lastProgress >= ProgressInterval)
                {
                    _lastProgress = line.Time;
                    _heldProgress = null;
                    WriteConsole(line);
                }
                else
                {
                    _heldProgress = line;
                }
            }
        }
        LineWritten?.Invoke(line);
    }

    public static LogCapture Capture() => new();

    /// <summary>Sends lines to a file from now on (appending); null closes the file.</summary>
    [ScriptHidden]
    public static void OpenFile(string? path)
    {
        lock (Gate)
        {
            FlushRepeats();
            if (_heldProgress is { } held && ConsoleOutput) WriteConsole(held);
            _heldProgress = null;
            _file?.Dispose();
            _file = null;
            _filePath = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                _filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("log file " + path + " cannot be opened: " + e.Message);
            }
        }
    }

    public static void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message, DateTime.Now);
        lock (Gate)
        {
            Remember(line);
            // An error that repeats (every frame, say) is written once; the repeats are counted and reported.
            if (level == LogLevel.Error && _lastError is { } last && last.Text == message)
            {
                _repeats++;
                if (line.Time - _repeatsReported >= RepeatReportInterval) FlushRepeats();
            }
            else
            {
                FlushRepeats();
                if (_heldProgress is { } held && ConsoleOutput) WriteConsole(held);
                _heldProgress = null;
                if (ConsoleOutput) WriteConsole(line);
                _file?.WriteLine(FormatPlain(line));
                _lastError = level == LogLevel.Error ? line : null;
                _repeatsReported = line.Time;
            }
        }
        LineWritten?.Invoke(line);
    }

    private static void Remember(LogLine line)
    {
        RecentQueue.Enqueue(line);
        if (RecentQueue.Count > RecentCapacity) RecentQueue.Dequeue();
    }

    /// <summary>Writes how often the last error repeated since it was last written or counted.</summary>
    private static void FlushRepeats()
    {
        if (_repeats == 0) return;
        var summary = new LogLine(LogLevel.Error, "(the error above repeated " + _repeats + (_repeats == 1 ? " time)" : " times)"), DateTime.Now);
        _repeats = 0;
        _repeatsReported = summary.Time;
        if (ConsoleOutput) WriteConsole(summary);
        _file?.WriteLine(FormatPlain(summary));
    }

    /// <summary>The last lines written (at most 64), oldest first: what an on-screen log shows when it opens.</summary>
    public static LogLine[] Recent(int count)
    {
        lock (Gate)
        {
            return RecentQueue.Skip(Math.Max(0, RecentQueue.Count - count)).ToArray();
        }
    }

    /// <summary>The text of a line without its colour markup.</summary>
    public static string StripMarkup(string text) => ColorTag().Replace(text, "");

    private static string FormatPlain(LogLine line)
    {
        var tag = line.Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        return line.Time.ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + tag + " " + StripMarkup(OneEntry(line.Text));
    }

    private static void WriteConsole(LogLine line)
    {
        var toError = line.Level == LogLevel.Error;
        var text = ConsoleText(line, ansi: !(toError ? Console.IsErrorRedirected : Console.IsOutputRedirected));
        if (toError) Console.Error.WriteLine(text);
        else Console.Out.WriteLine(text);
    }

    /// <summary>What the terminal shows of a line, before the line break it ends with: ANSI colours, or plain text.</summary>
    internal static string ConsoleText(LogLine line, bool ansi)
    {
        var prefix = line.Level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        return prefix + (ansi ? ToAnsi(OneEntry(line.Text)) : StripMarkup(OneEntry(line.Text)));
    }

    /// <summary>
    /// A message's text without the line breaks it may end with, also those inside its closing colour markup
    /// ("&lt;color=red&gt;INFO : hello\n&lt;/color&gt;"), so each entry is one line (or one block): the terminal
    /// and the file end the line themselves.
    /// </summary>
    private static string OneEntry(string text)
    {
        var end = text.Length;
        var kept = new StringBuilder();
        while (end > 0)
        {
            if (text[end - 1] is '\n' or '\r')
            {
                end--;
            }
            else if (text.AsSpan(0, end).EndsWith(CloseTag, StringComparison.Ordinal))
            {
                end -= CloseTag.Length;
                kept.Insert(0, CloseTag);
            }
            else
            {
                break;
            }
        }
        return end == text.Length ? text : text[..end] + kept;
    }

    private const string CloseTag = "</color>";

    private static string ToAnsi(string text) =>
        ColorTag().Replace(text, m => m.Value.StartsWith("</", StringComparison.Ordinal) ? "\u001b[0m" : AnsiCode(m.Groups[1].Value));

    private static string AnsiCode(string name) => name.ToLowerInvariant() switch
    {
        "red" => "\u001b[31m",
        "green" or "lime" => "\u001b[32m",
        "yellow" or "orange" => "\u001b[33m",
        "blue" => "\u001b[34m",
        "magenta" or "purple" => "\u001b[35m",
        "cyan" or "aqua" => "\u001b[36m",
        "white" => "\u001b[37m",
        "grey" or "gray" => "\u001b[90m",
        _ => "",
    };

    [GeneratedRegex("<color=#?([A-Za-z0-9]+)>|</color>")]
    private static partial Regex ColorTag();
}
