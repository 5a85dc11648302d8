namespace Vellix.HotUpdate;

/// <summary>Limits of a hot update run: time-out bounds, requests in flight and retries.</summary>
public class Const
{
    /// <summary>Upper bound of a request's time-out, in seconds per attempt number.</summary>
    public const int MAX_TIME_OUT = 100;

    /// <summary>Lower bound of a request's time-out, in seconds per attempt number.</summary>
    public const int MIN_TIME_OUT = 10;

    /// <summary>Download requests in flight at most.</summary>
    public const int MAX_REQUEST = 4;

    /// <summary>Retries of a download after its first attempt.</summary>
    public const int RETRY_DOWNLOAD_COUNT = 3;

    /// <summary>Retries of a copy or write after its first attempt.</summary>
    public const int RETRY_WRITE_COUNT = 3;
}
