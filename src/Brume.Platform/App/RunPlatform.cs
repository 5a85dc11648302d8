namespace Brume.Platform.App;

/// <summary>The platform the game believes it runs on; a launch setting, Android by default.</summary>
public enum RunPlatform
{
    Android,
    IOS,
    MacEditor,
    WindowsEditor,
    LinuxEditor,
}
