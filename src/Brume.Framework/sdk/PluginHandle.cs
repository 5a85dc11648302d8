using Brume.Platform.Java;

namespace SDK;

/// <summary>
/// A plugin's Java object, looked up by name through the SDK manager on first need and kept once found; a failed
/// lookup is tried again next time. It may be filled from a worker thread; every writer stores the same handle.
/// </summary>
internal sealed class PluginHandle(string pluginName)
{
    private JavaObject? _handle;

    public string Name { get; } = pluginName;

    public JavaObject? Get()
    {
        var handle = _handle;
        if (handle != null) return handle;
        handle = SDKManager.GetPlugin(Name);
        _handle = handle;
        return handle;
    }

    public void Reset() => _handle = null;
}
