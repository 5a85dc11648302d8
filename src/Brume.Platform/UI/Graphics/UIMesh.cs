namespace Brume.Platform.UI;

/// <summary>A graphic's built mesh in its own local space, as the last mesh rebuild left it.</summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = new();

    public List<int> Indices { get; } = new();

    /// <summary>Grows each time the mesh is cleared or filled, so the canvas knows a graphic's placed vertices are stale.</summary>
    internal int Version { get; private set; }

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Version++;
    }
}
