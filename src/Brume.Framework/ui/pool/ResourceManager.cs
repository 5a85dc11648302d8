using Brume.Platform.Scene;
using SG;

/// <summary>Owns the item pools by name and hands items out of them and back.</summary>
public class ResourceManager : Component
{
    public Dictionary<string, Pool> poolDict = new();

    /// <summary>Creates the pool <paramref name="name"/> unless there is one already.</summary>
    public void InitPool(string name, Transform root, int size, ScrollDataSource? dataSource, PoolInflationType type)
    {
        if (poolDict.ContainsKey(name)) return;
        poolDict[name] = new Pool(name, root, null, size, type, dataSource);
    }

    /// <summary>An item of the pool, creating the pool first when <paramref name="autoCreate"/> is at least 1; null without a pool.</summary>
    public PoolObject? GetObjectFromPool(string name, Transform root, ScrollDataSource? dataSource, bool autoActive, int autoCreate)
    {
        if (autoCreate >= 1 && !poolDict.ContainsKey(name)) InitPool(name, root, autoCreate, dataSource, PoolInflationType.INCREMENT);
        return poolDict.TryGetValue(name, out var pool) ? pool.NextAvailableObject(autoActive, dataSource) : null;
    }

    public object? GetScriptobjFromPool(string poolName, string objName) =>
        poolDict.TryGetValue(poolName, out var pool) ? pool.GetScriptobjByGOName(objName) : null;

    /// <summary>Gives an item back to its pool; objects that are no pool items, or whose pool is gone, are ignored.</summary>
    public void ReturnObjectToPool(SceneObject go)
    {
        var po = go.GetComponent<PoolObject>();
        if (po == null) return;
        if (poolDict.TryGetValue(po.poolName, out var pool)) pool.ReturnObjectToPool(po);
    }

    /// <summary>Deactivates and detaches the item, then gives it back as <see cref="ReturnObjectToPool"/> does.</summary>
    public void ReturnTransformToPool(Transform? t)
    {
        if (t == null) return;
        t.SceneObject.SetActive(false);
        t.SetParent(null, keepWorldPosition: false);
        ReturnObjectToPool(t.SceneObject);
    }
}
