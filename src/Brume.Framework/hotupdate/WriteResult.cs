namespace Vellix.HotUpdate;

/// <summary>The outcome of one copy, one write or the creation of the new version directory.</summary>
public class WriteResult
{
    public int errorCode;
    public string msg = "";
}
