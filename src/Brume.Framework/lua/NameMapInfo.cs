using Brume.Platform.Scene;

/// <summary>One entry of the child walks of <see cref="LuaUtil"/>: an object's dotted name path below a root, and the object.</summary>
public struct NameMapInfo
{
    public string path;

    public SceneObject sceneObject;

    public NameMapInfo(string path, SceneObject sceneObject)
    {
        this.path = path;
        this.sceneObject = sceneObject;
    }

    public override readonly string ToString() => path;
}
