using Brume.Platform.Core;

namespace ZUZiri;

/// <summary>Game helpers of the scripts: quitting the game.</summary>
public static class GameUtils
{
    public static void quitGame() => Engine.Current.App.Quit();
}
