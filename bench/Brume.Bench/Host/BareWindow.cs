using Raylib_cs;

namespace Brume.Bench.Host;

/// <summary>
/// The start-up peer: a bare Raylib-cs window of the given size that draws one frame and closes, as a plain
/// Raylib game starts (run as `Brume.Bench --bare-window W H`).
/// </summary>
internal static class BareWindow
{
    public static int Run(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 28, 36, 255));
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }
}
