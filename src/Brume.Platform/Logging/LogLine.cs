namespace Brume.Platform.Logging;

/// <summary>One line of the engine log as written, colour markup included.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time);
