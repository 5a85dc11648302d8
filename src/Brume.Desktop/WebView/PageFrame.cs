namespace Brume.Desktop.WebView;

/// <summary>One decoded picture of a page: RGBA pixels, top row first, and when the browser painted it.</summary>
internal sealed record PageFrame(byte[] Rgba, int Width, int Height, long Sequence, double PaintedAt);
