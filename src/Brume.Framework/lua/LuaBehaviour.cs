using Brume.Platform.Scene;

/// <summary>
/// Connects a scene object to Lua: runs each listed script in an environment of its own and forwards the
/// engine's callbacks to the functions the scripts define.
/// </summary>
public partial class LuaBehaviour : Component
{
}
