using Brume.Platform.Logging;
using Brume.Platform.Scene;

namespace SG;

/// <summary>
/// One named pool of inactive item objects, each with the script object that drives it. Items come from the scripts
/// (through the data source's create callback) and are named after the pool with a running number; an empty pool
/// asks for its increment of new items, or under <see cref="PoolInflationType.DOUBLE"/> for as many as are in use.
/// </summary>
public class Pool
{
    public Stack<PoolObject> availableObjStack = new();

    public SceneObject rootObj;

    public int totalCreateCount;

    public int incrementCount;

    public PoolInflationType inflationType;

    public string poolName;

    public int objectsInUse;

    /// <summary>Makes the pool's root object under <paramref name="root"/>; no items are made yet.</summary>
    public Pool(string poolName, Transform root, PoolObject? rootPoolObj, int initialCount, PoolInflationType type, ScrollDataSource? dataSource)
    {
        this.poolName = poolName;
        inflationType = type;
        rootObj = new SceneObject(root.SceneObject.Engine, poolName + "Pool");
        rootObj.Transform.SetParent(root, keepWorldPosition: false);
        incrementCount = initialCount;
    }

    /// <summary>Adds an item the scripts have just made, with its script object, and stores it.</summary>
    public void AddScrollObjToPool(SceneObject uiObj, object? scriptObj)
    {
        var po = uiObj.GetComponent<PoolObject>() ?? uiObj.AddComponent<PoolObject>();
        totalCreateCount++;
        po.poolName = poolName;
        uiObj.Name = poolName + totalCreateCount;
        po.poolScript = scriptObj;
        Store(po);
    }

    /// <summary>
    /// A stored item, growing the pool first when it is empty; null when the pool cannot grow or the scripts made no
    /// item. The item stays under the pool's root until the caller moves it.
    /// </summary>
    public PoolObject? NextAvailableObject(bool autoActive, ScrollDataSource? dataSource)
    {
        if (availableObjStack.Count == 0)
        {
            var n = inflationType == PoolInflationType.DOUBLE ? availableObjStack.Count + Math.Max(objectsInUse, 0) : incrementCount;
            for (var i = 0; i < n; i++) dataSource?.CreateScriptObject(this);
        }
        if (!availableObjStack.TryPop(out var po)) return null;
        objectsInUse++;
        po.isPooled = false;
        if (autoActive) po.SceneObject.SetActive(true);
        return po;
    }

    /// <summary>Takes an item back; an item of another pool is refused with an error, one already stored is not stored twice.</summary>
    public void ReturnObjectToPool(PoolObject po)
    {
        if (po.poolName != poolName)
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Trying to add object to incorrect pool {0} {1}", po.poolName, poolName));
            return;
        }
        objectsInUse--;
        if (!po.isPooled) Store(po);
    }

    /// <summary>The script object of the stored item of that name, searched from the top of the stack; items in use are not searched.</summary>
    public object? GetScriptobjByGOName(string goName)
    {
        foreach (var po in availableObjStack)
        {
            if (po.SceneObject.Name == goName) return po.poolScript;
        }
        return null;
    }

    private void Store(PoolObject po)
    {
        po.SceneObject.SetActive(false);
        availableObjStack.Push(po);
        po.isPooled = true;
        po.Transform.SetParent(rootObj.Transform, keepWorldPosition: false);
    }
}
