using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Input;
using Brume.Platform.Scene;

namespace Brume.Desktop.Window;

/// <summary>
/// In development mode F2 switches the red outline of every UI element that catches pointer input on and off
/// (<see cref="RaycastShow"/> on a persistent object of its own). Elsewhere nothing is added.
/// </summary>
public sealed class RaycastShowSwitch : Component
{
    public const Key SwitchKey = Key.F2;

    private RaycastShow? _show;

    /// <summary>Adds the switch to the engine when it runs in development mode; answers the object, or null.</summary>
    public static SceneObject? Install(Engine engine)
    {
        if (engine.App.Platform is not (RunPlatform.MacEditor or RunPlatform.WindowsEditor)) return null;
        var obj = new SceneObject(engine, "RaycastShow");
        SceneObject.KeepAcrossScenes(obj);
        obj.AddComponent<RaycastShowSwitch>();
        return obj;
    }

    protected override void OnCreate()
    {
        _show = SceneObject.AddComponent<RaycastShow>();
        _show.Enabled = false;
    }

    protected override void OnUpdate()
    {
        if (_show != null && InputState.Of(SceneObject.Engine).WasKeyPressed(SwitchKey)) _show.Enabled = !_show.Enabled;
    }
}
