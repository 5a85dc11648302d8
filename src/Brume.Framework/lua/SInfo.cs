/// <summary>One timer of the scheduler.</summary>
public sealed class SInfo
{
    public int sid;
    public Func<bool>? luafunc;
    public float inter;
    public float tick;
    public bool pause;
    public bool repeat;
    public bool removed;
}
