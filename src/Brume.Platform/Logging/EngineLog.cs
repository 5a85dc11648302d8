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
    private static long _fileBytes;

    // The terminal takes bursts of up to TerminalBurst lines and TerminalLinesPerSecond after that; what does not
    // fit goes to the log file only, and one line says how much (at most once a second while it lasts).
    private const int TerminalBurst = 100;
    private const int TerminalLinesPerSecond = 20;
    private static readonly TimeSpan HeldBackReportInterval = TimeSpan.FromSeconds(1);
    private static double _terminalBudget = TerminalBurst;
    private static DateTime _terminalRefilled = DateTime.MinValue;
    private static int _heldBack;
    private static DateTime _heldBackReported;

    /// <summary>The size at which the log file is set aside as NAME.1 (the one before is dropped) and a new one begun.</summary>
    [ScriptHidden]
    public static long FileLimit { get; set; } = 10L * 1024 * 1024;

    /// <summary>Raised for every line, on the thread that wrote it, with the markup as written.</summary>
    [ScriptHidden]
    public static event Action<LogLine>? LineWritten;

    /// <summary>Whether lines are echoed to the terminal.</summary>
    [ScriptHidden]
    public static bool ConsoleOutput { get; set; } = true;

    public static string? FilePath => _filePath;

    /// <summary>
    /// Sets up, on a worker thread, what the first line costs (the terminal's writers, the local time zone and
    /// the culture's date format), so that a program's first line does not pay for it on its way to the first frame.
    /// </summary>
    [ScriptHidden]
    public static void Prepare() => Task.Run(() =>
    {
        _ = Console.Out;
        _ = Console.Error;
        _ = FormatPlain(new LogLine(LogLevel.Info, "", DateTime.Now));
    });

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
            WriteFile(line);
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
            ReportHeldBack();
            _file?.Dispose();
            _file = null;
            _filePath = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // Runs append to one file; one already at its limit is set aside first.
                if (File.Exists(path) && new FileInfo(path).Length >= FileLimit) SetAside(path);
                OpenForAppend(path);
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
                WriteFile(line);
                _lastError = level == LogLevel.Error ? line : null;
                _repeatsReported = line.Time;
            }
        }
        LineWritten?.Invoke(line);
    }

    private static void OpenForAppend(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>Appends a line to the log file, setting the file aside first when the line would take it past its limit.</summary>
    private static void WriteFile(LogLine line)
    {
        if (_file == null || _filePath == null) return;
        var text = FormatPlain(line) + Environment.NewLine;
        var bytes = Encoding.UTF8.GetByteCount(text);
        try
        {
            if (_fileBytes > 0 && _fileBytes + bytes > FileLimit)
            {
                _file.Dispose();
                _file = null;
                SetAside(_filePath);
                OpenForAppend(_filePath);
            }
            _file!.Write(text);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be written any more stops; the game goes on, and says so once.
            _file?.Dispose();
            _file = null;
            Console.Error.WriteLine("log file " + _filePath + " cannot be written: " + e.Message);
            _filePath = null;
        }
    }

    /// <summary>Keeps the full file as NAME.1, replacing the one kept before.</summary>
    private static void SetAside(string path) => File.Move(path, path + ".1", overwrite: true);

    /// <summary>Whether the terminal takes an entry of that many lines now; the budget refills with time.</summary>
    private static bool TerminalTakes(int lines, DateTime now)
    {
        if (now > _terminalRefilled)
        {
            if (_terminalRefilled != DateTime.MinValue) _terminalBudget = Math.Min(TerminalBurst, _terminalBudget + (now - _terminalRefilled).TotalSeconds * TerminalLinesPerSecond);
            _terminalRefilled = now;
        }
        if (_terminalBudget < lines) return false;
        _terminalBudget -= lines;
        return true;
    }

    /// <summary>Says how many entries the terminal did not show since it last said so.</summary>
    private static void ReportHeldBack()
    {
        if (_heldBack == 0) return;
        var where = _filePath != null ? "went to the log file " + _filePath + " only" : "were not shown (no log file is open)";
        var text = "(" + _heldBack + (_heldBack == 1 ? " log entry " : " log entries ") + where + ")";
        _heldBack = 0;
        _heldBackReported = DateTime.Now;
        Console.Error.WriteLine(text);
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
        WriteFile(summary);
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
        var entry = OneEntry(line.Text);
        // Once entries are held back, the terminal stays quiet until the count is due, then goes on as it can.
        if (_heldBack > 0 && line.Time - _heldBackReported < HeldBackReportInterval)
        {
            _heldBack++;
            return;
        }
        ReportHeldBack();
        if (!TerminalTakes(1 + entry.Count(c => c == '\n'), line.Time))
        {
            if (_heldBack == 0) _heldBackReported = line.Time;
            _heldBack++;
            return;
        }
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
