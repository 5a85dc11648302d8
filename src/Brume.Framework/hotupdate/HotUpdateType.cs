namespace Vellix.HotUpdate;

/// <summary>What a change of content version needs: nothing, a hot update, or a new installation from the store.</summary>
public enum HotUpdateType
{
    TYPE_NOT_UPDATE = 0,
    TYPE_UPDATE = 1,
    TYPE_STORE = 2,
}
