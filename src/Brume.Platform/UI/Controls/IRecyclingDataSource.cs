using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// What a <see cref="RecyclingScrollList"/> shows: it fills an item object for a list index (0-based) when the item
/// comes into view and forgets the index when the item leaves.
/// </summary>
public interface IRecyclingDataSource
{
    /// <summary>The fill callback (item object, script object, item number counted from 1) and the callback that creates one item in a pool.</summary>
    void SetCallbacks(Action<SceneObject, object?, int>? fill, Action<object>? create);

    void ProvideData(SceneObject item, object? script, int index);

    void ReturnToPool(int index);

    /// <summary>Fills the item that shows the given item number (counted from 1) again.</summary>
    void SingleItemCallback(int itemNumber);

    void ClearData();
}
