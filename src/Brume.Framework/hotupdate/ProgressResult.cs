namespace Vellix.HotUpdate;

/// <summary>Download progress in bytes; progress and speed are left for the scripts to fill.</summary>
public class ProgressResult
{
    public long totalSize;
    public long currentSize;
    public float progress;
    public long speed;
}
