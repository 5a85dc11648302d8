using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>Keeps at most one of its toggles on; unless switching off is allowed, the one that is on cannot be turned off by itself.</summary>
public class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    /// <summary>Turns every toggle off, telling their listeners, whether or not switching off is allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray()) t.Set(false, notify);
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal int ActiveCount(Toggle except) => _toggles.Count(t => t != except && t.IsOn);

    internal void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var other in _toggles.ToArray())
            {
                if (other != toggle) other.Set(false, notify);
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }
}
