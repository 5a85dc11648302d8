using Brume.Platform.Core;

namespace ZUZiri;

/// <summary>The device helper of the scripts: quitting the game.</summary>
public static class AndroidHelper
{
    public static void QuitGame() => Engine.Current.App.Quit();
}
