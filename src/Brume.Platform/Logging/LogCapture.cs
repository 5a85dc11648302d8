namespace Brume.Platform.Logging;

/// <summary>Collects engine log lines while it is alive; tests use it to read what was logged.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();

    internal LogCapture() => EngineLog.LineWritten += OnLine;

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => EngineLog.LineWritten -= OnLine;

    private void OnLine(LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }
}
