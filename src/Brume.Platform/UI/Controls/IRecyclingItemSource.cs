using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>Where a <see cref="RecyclingScrollList"/> takes its item objects from and gives them back to (a pool).</summary>
public interface IRecyclingItemSource
{
    /// <summary>Names the pool the items come from and the transform it hangs under.</summary>
    void SetPoolParams(string poolName, Transform root);

    /// <summary>An item for the list and the script object that drives it, or null when the source has none to give.</summary>
    SceneObject? TakeItem(IRecyclingDataSource dataSource, out object? script);

    /// <summary>Takes back an item that left the view.</summary>
    void ReturnItem(Transform item);
}
