namespace Brume.Platform.Http;

/// <summary>Where a request stands. Finished means a response arrived, whatever its status.</summary>
public enum HttpRequestState
{
    Initial,
    Queued,
    Processing,
    Finished,
    Error,
    Aborted,
    TimedOut,
}
