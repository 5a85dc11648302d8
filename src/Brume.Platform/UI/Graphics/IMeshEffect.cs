namespace Brume.Platform.UI;

/// <summary>A component that rewrites its object's graphic mesh each time the mesh is rebuilt.</summary>
public interface IMeshEffect
{
    void ModifyMesh(VertexHelper vertices);
}
