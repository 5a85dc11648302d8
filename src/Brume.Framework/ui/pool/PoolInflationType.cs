/// <summary>How an empty <see cref="SG.Pool"/> grows: by its increment, or by as many items as are in use.</summary>
public enum PoolInflationType
{
    INCREMENT = 0,
    DOUBLE = 1,
}
