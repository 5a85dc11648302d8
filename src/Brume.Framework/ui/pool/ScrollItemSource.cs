/*
 * Lends item objects to a recycling list from one named pool and takes them back. SetPoolParams
 * has to run first, because it creates the manager that the other methods go through. The pool
 * itself is made at the first GetObject, and the list's TakeItem and ReturnItem go through the
 * virtual methods, so an override changes what the list gets.
 */
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>The recycling list's source of item objects: one pool of its own name in a <see cref="ResourceManager"/> it creates.</summary>
public class ScrollItemSource : IRecyclingItemSource
{
    public string poolName = "";

    /// <summary>The pool's initial and incremental size.</summary>
    public int poolSize = 5;

    public Transform? mRmRoot;

    public bool inited;

    public ResourceManager? poolRM;

    public void SetPoolParams(string name, Transform root)
    {
        poolName = name;
        mRmRoot = root;
        // A later call replaces the name and root but keeps the manager, which stays under the
        // first root.
        if (poolRM != null) return;
        var manager = new SceneObject(root.SceneObject.Engine, "ResourceManager");
        manager.Transform.SetParent(root, keepWorldPosition: true);
        poolRM = manager.AddComponent<ResourceManager>();
    }

    public virtual PoolObject? GetObject(ScrollDataSource dataSource)
    {
        if (poolRM == null || mRmRoot == null) return null;
        if (!inited)
        {
            poolRM.InitPool(poolName, mRmRoot, poolSize, dataSource, PoolInflationType.INCREMENT);
            inited = true;
        }
        // With autoCreate 0 this call makes no pool itself, so InitPool must have run.
        return poolRM.GetObjectFromPool(poolName, mRmRoot, dataSource, true, 0);
    }

    public virtual object? GetScriptobj(string objName) => poolRM?.GetScriptobjFromPool(poolName, objName);

    public virtual void ReturnObject(Transform item) => poolRM?.ReturnObjectToPool(item.SceneObject);

    SceneObject? IRecyclingItemSource.TakeItem(IRecyclingDataSource dataSource, out object? script)
    {
        var po = GetObject((ScrollDataSource)dataSource);
        script = po?.poolScript;
        return po?.SceneObject;
    }

    void IRecyclingItemSource.ReturnItem(Transform item) => ReturnObject(item);
}
