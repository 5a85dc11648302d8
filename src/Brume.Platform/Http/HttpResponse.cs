namespace Brume.Platform.Http;

/// <summary>
/// A response as it arrived: status code, reason and the body. A success's body is whole; an error answer's body
/// may be only its first bytes (<see cref="Truncated"/>).
/// </summary>
public sealed class HttpResponse(int statusCode, string reason, byte[] data, bool truncated = false)
{
    public int StatusCode { get; } = statusCode;

    public string Reason { get; } = reason;

    public byte[] Data { get; } = data;

    /// <summary>The body was cut short: only an error answer's, past the request's bound for error pages or broken off.</summary>
    public bool Truncated { get; } = truncated;

    /// <summary>200 to 299, or 304 (not modified).</summary>
    public bool IsSuccess => IsSuccessStatus(StatusCode);

    /// <summary>Whether a status counts as a success: 200 to 299, or 304 (not modified).</summary>
    public static bool IsSuccessStatus(int statusCode) => statusCode is >= 200 and <= 299 or 304;
}
