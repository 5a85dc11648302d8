namespace Brume.Platform.UI;

/// <summary>A graphic's built mesh in its own local space, as the last mesh rebuild left it.</summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = new();

    public List<int> Indices { get; } = new();

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }
}
