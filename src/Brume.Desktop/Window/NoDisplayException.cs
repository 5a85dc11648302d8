namespace Brume.Desktop.Window;

/// <summary>The window cannot open because no display is reachable; the program says so in one line.</summary>
public sealed class NoDisplayException(string message) : InvalidOperationException(message);
