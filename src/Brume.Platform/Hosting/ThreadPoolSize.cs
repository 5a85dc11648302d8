namespace Brume.Platform.Hosting;

/// <summary>
/// The process's thread pool as a host sizes it when it starts, before any engine work: at least four threads
/// ready at once, so background work (a hot update's check and writer, download completions) starts without
/// waiting for the pool to grow, and at most eight. Process-wide, so it is the program's decision, made once.
/// </summary>
public static class ThreadPoolSize
{
    public const int MinThreads = 4;

    public const int MaxThreads = 8;

    public const int IoThreads = 4;

    /// <summary>Sizes the pool. The runtime refuses a maximum below the machine's processor count and keeps its own then.</summary>
    public static void Apply()
    {
        ThreadPool.SetMinThreads(MinThreads, IoThreads);
        ThreadPool.SetMaxThreads(MaxThreads, IoThreads);
    }
}
