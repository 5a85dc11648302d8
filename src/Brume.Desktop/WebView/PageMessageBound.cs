using System.Diagnostics;
using System.Globalization;
using Brume.Platform.Logging;

namespace Brume.Desktop.WebView;

/// <summary>
/// The bound on what a page has sent that the game's scripts have not yet taken: a count of messages and their
/// bytes. A message past the bound is dropped; the drops are counted and logged at most once a second, so a page
/// that floods the game costs neither memory nor the log. Any thread may ask.
/// </summary>
internal sealed class PageMessageBound(int maxMessages = PageMessageBound.DefaultMessages, long maxBytes = PageMessageBound.DefaultBytes)
{
    public const int DefaultMessages = 1000;
    public const long DefaultBytes = 32L * 1024 * 1024;

    private static readonly long ReportInterval = Stopwatch.Frequency;
    private readonly object _gate = new();
    private int _messages;
    private long _bytes;
    private long _dropped;
    private long _droppedBytes;
    private long _lastReport = long.MinValue;

    public int MaxMessages => maxMessages;

    public long MaxBytes => maxBytes;

    /// <summary>The most bytes that waited at once so far.</summary>
    public long PeakBytes { get; private set; }

    /// <summary>What a text costs while it waits: its characters, two bytes each.</summary>
    public static long Size(string text) => 2L * text.Length;

    /// <summary>Takes a message in when it fits (a single message larger than the whole bound fits only alone), else counts it as dropped.</summary>
    public bool TryAdmit(string text)
    {
        var size = Size(text);
        string? report = null;
        lock (_gate)
        {
            var fits = _messages < maxMessages && (_bytes + size <= maxBytes || _messages == 0);
            if (fits)
            {
                _messages++;
                _bytes += size;
                PeakBytes = Math.Max(PeakBytes, _bytes);
                return true;
            }
            _dropped++;
            _droppedBytes += size;
            var now = Stopwatch.GetTimestamp();
            if (_lastReport == long.MinValue || now - _lastReport >= ReportInterval)
            {
                _lastReport = now;
                report = DescribeDrops();
            }
        }
        if (report != null) EngineLog.Warning(report);
        return false;
    }

    /// <summary>The scripts took messages of that many bytes.</summary>
    public void Release(int messages, long bytes)
    {
        lock (_gate)
        {
            _messages -= messages;
            _bytes -= bytes;
        }
    }

    /// <summary>Logs the drops not yet reported (when the view goes).</summary>
    public void Flush()
    {
        string? report;
        lock (_gate) report = _dropped > 0 ? DescribeDrops() : null;
        if (report != null) EngineLog.Warning(report);
    }

    private string DescribeDrops()
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"web view: the page sends faster than the game takes its messages: {_dropped} dropped ({_droppedBytes} bytes); at most {maxMessages} messages or {maxBytes / (1024 * 1024)} MiB wait");
        _dropped = 0;
        _droppedBytes = 0;
        return text;
    }
}
