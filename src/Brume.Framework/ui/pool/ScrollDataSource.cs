using Brume.Platform.Scene;
using Brume.Platform.UI;
using SG;

/// <summary>
/// The recycling list's data source: which item object and script object show which item, and the script callbacks
/// that fill an item and create new ones. Scripts count items from 1 (item number = list index + 1).
/// </summary>
public class ScrollDataSource : IRecyclingDataSource
{
    public Dictionary<int, SceneObject> mIndexItemObjMap = new();

    public Dictionary<int, object?> mIndexLuaObjMap = new();

    public Action<SceneObject, object?, int>? mScrollCallback;

    public Action<Pool>? mCreateCallback;

    public void SetScrollCallback(Action<SceneObject, object?, int>? callback) => mScrollCallback = callback;

    public void SetCreateCallback(Action<Pool>? callback) => mCreateCallback = callback;

    /// <summary>Fills the object for list index <paramref name="idx"/> and records it, forgetting the item it showed before.</summary>
    public void ProvideData(SceneObject obj, object? scriptObj, int idx)
    {
        var k = idx + 1;
        mScrollCallback?.Invoke(obj, scriptObj, k);
        foreach (var (number, shown) in mIndexItemObjMap)
        {
            if (!ReferenceEquals(shown, obj)) continue;
            if (number != k)
            {
                mIndexItemObjMap.Remove(number);
                mIndexLuaObjMap.Remove(number);
            }
            break;
        }
        if (mIndexItemObjMap.ContainsKey(k)) return;
        mIndexItemObjMap[k] = obj;
        mIndexLuaObjMap[k] = scriptObj;
    }

    /// <summary>Fills the item with that number again, when it is shown.</summary>
    public void SingleItemCallback(int itemIndex)
    {
        if (mScrollCallback == null || !mIndexItemObjMap.TryGetValue(itemIndex, out var obj) || !mIndexLuaObjMap.TryGetValue(itemIndex, out var script)) return;
        ZRLogManager.info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "循环列表执行刷新--go:{0},lua:{1},index:{2}", obj, script, itemIndex), null);
        mScrollCallback(obj, script, itemIndex);
    }

    public void CreateScriptObject(Pool pool) => mCreateCallback?.Invoke(pool);

    public void ClearData()
    {
        mIndexItemObjMap.Clear();
        mIndexLuaObjMap.Clear();
    }

    /// <summary>Forgets list index <paramref name="idx"/>; the object itself goes back through the item source.</summary>
    public void ReturnToPool(int idx)
    {
        var k = idx + 1;
        if (!mIndexItemObjMap.ContainsKey(k) || !mIndexLuaObjMap.ContainsKey(k)) return;
        mIndexItemObjMap.Remove(k);
        mIndexLuaObjMap.Remove(k);
    }

    void IRecyclingDataSource.SetCallbacks(Action<SceneObject, object?, int>? fill, Action<object>? create)
    {
        mScrollCallback = fill;
        mCreateCallback = create == null ? null : pool => create(pool);
    }
}
