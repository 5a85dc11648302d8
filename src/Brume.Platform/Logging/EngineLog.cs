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

    public static LogCapture Capture() => new();

    /// <summary>Sends lines to a file from now on (appending); null closes the file.</summary>
    [ScriptHidden]
    public static void OpenFile(string? path)
    {
        lock (Gate)
        {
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
            if (ConsoleOutput) WriteConsole(line);
            _file?.WriteLine(FormatPlain(line));
            RecentQueue.Enqueue(line);
            if (RecentQueue.Count > RecentCapacity) RecentQueue.Dequeue();
        }
        LineWritten?.Invoke(line);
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
        return line.Time.ToString("yyyy-MM-dd HH:mm:ss.fff") + " " + tag + " " + StripMarkup(line.Text);
    }

    private static void WriteConsole(LogLine line)
    {
        var toError = line.Level == LogLevel.Error;
        var redirected = toError ? Console.IsErrorRedirected : Console.IsOutputRedirected;
        var text = redirected ? StripMarkup(line.Text) : ToAnsi(line.Text);
        var prefix = line.Level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        if (toError) Console.Error.WriteLine(prefix + text);
        else Console.Out.WriteLine(prefix + text);
    }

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
