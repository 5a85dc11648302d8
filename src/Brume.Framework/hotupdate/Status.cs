namespace Vellix.HotUpdate;

/// <summary>Outcome of a stage or a run.</summary>
public enum Status
{
    Fail = -1,
    Success = 0,
}
