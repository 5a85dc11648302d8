namespace Brume.Desktop.WebView;

/// <summary>
/// One decoded picture of a page: RGBA pixels as the decoder wrote them, top row first (the web view's quad flips
/// it with its texture coordinates, so the bytes are never copied again), and when it arrived from the browser
/// (a stopwatch timestamp).
/// </summary>
internal sealed record PageFrame(byte[] Rgba, int Width, int Height, long Sequence, long ArrivedAt);
