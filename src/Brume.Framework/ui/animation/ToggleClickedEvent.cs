using Brume.Platform.UI;

/// <summary>The click event of a <see cref="SpecialToggle"/>, without arguments.</summary>
public sealed class ToggleClickedEvent : UIEvent
{
}
