namespace Brume.Platform.App;

/// <summary>
/// The process's memory as a statistics window shows it, in bytes, read from the .NET garbage collector:
/// reserved is the memory the GC heap has committed, allocated what live and not yet collected objects take,
/// unused reserved the difference, heap size the managed heap after the last collection and heap used that
/// size without its free fragments.
/// </summary>
public readonly record struct MemoryFigures(long TotalReserved, long TotalAllocated, long TotalUnusedReserved, long ManagedHeapSize, long ManagedHeapUsed)
{
    /// <summary>The figures now.</summary>
    public static MemoryFigures Read()
    {
        var info = GC.GetGCMemoryInfo();
        var committed = info.TotalCommittedBytes;
        var allocated = GC.GetTotalMemory(false);
        return new MemoryFigures(committed, allocated, Math.Max(0, committed - allocated), info.HeapSizeBytes, Math.Max(0, info.HeapSizeBytes - info.FragmentedBytes));
    }
}
