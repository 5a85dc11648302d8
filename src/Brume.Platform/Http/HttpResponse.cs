namespace Brume.Platform.Http;

/// <summary>A response as it arrived: status code, reason and the whole body.</summary>
public sealed class HttpResponse(int statusCode, string reason, byte[] data)
{
    public int StatusCode { get; } = statusCode;

    public string Reason { get; } = reason;

    public byte[] Data { get; } = data;

    /// <summary>200 to 299, or 304 (not modified).</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299 or 304;
}
