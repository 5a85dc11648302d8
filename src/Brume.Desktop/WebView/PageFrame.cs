namespace Brume.Desktop.WebView;

/// <summary>One decoded picture of a page: RGBA pixels, bottom row first, and when it arrived from the browser (a stopwatch timestamp).</summary>
internal sealed record PageFrame(byte[] Rgba, int Width, int Height, long Sequence, long ArrivedAt);
