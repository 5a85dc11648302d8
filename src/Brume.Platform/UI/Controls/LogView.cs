using System.Collections.Concurrent;
using System.Text;
using Brume.Platform.Logging;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// Shows the latest lines of the engine log in the text on its object, newest last, without colour markup. Lines
/// may be written on any thread; the text changes on the main thread, in the component's update.
/// </summary>
public sealed class LogView : Component
{
    private readonly ConcurrentQueue<string> _incoming = new();
    private readonly Queue<string> _shown = new();
    private Text? _text;

    /// <summary>How many lines stay visible.</summary>
    public int MaxLines = 4;

    /// <summary>Whether info lines are shown, or only warnings and errors.</summary>
    public bool IncludeInfo = true;

    /// <summary>Characters kept of a long line.</summary>
    public int MaxLineLength = 160;

    protected internal override void OnCreate() => _text = SceneObject.GetComponent<Text>();

    protected internal override void OnEnable()
    {
        // Lines written before the view opened (start-up) are shown too.
        foreach (var line in EngineLog.Recent(Math.Max(1, MaxLines))) OnLine(line);
        EngineLog.LineWritten += OnLine;
    }

    protected internal override void OnDisable() => EngineLog.LineWritten -= OnLine;

    protected internal override void OnUpdate()
    {
        if (_incoming.IsEmpty || _text == null) return;
        while (_incoming.TryDequeue(out var line))
        {
            _shown.Enqueue(line);
            while (_shown.Count > Math.Max(1, MaxLines)) _shown.Dequeue();
        }
        var sb = new StringBuilder();
        foreach (var line in _shown)
        {
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(line);
        }
        _text.Value = sb.ToString();
    }

    private void OnLine(LogLine line)
    {
        if (line.Level == LogLevel.Info && !IncludeInfo) return;
        var plain = EngineLog.StripMarkup(line.Text);
        var firstLine = plain.Split('\n')[0];
        if (firstLine.Length > MaxLineLength) firstLine = firstLine[..MaxLineLength] + "…";
        _incoming.Enqueue(firstLine);
    }
}
