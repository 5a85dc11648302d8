using Brume.Platform.Scene;

/// <summary>Marks a pooled item: the pool it belongs to, whether it is stored there now, and the script object that drives it.</summary>
public class PoolObject : Component
{
    public string poolName = "";

    public bool isPooled;

    public object? poolScript;
}
