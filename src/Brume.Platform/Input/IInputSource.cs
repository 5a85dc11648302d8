namespace Brume.Platform.Input;

/// <summary>A host's input devices: read into the engine's <see cref="InputState"/> at the start of each frame's input step.</summary>
public interface IInputSource
{
    void Poll(int screenWidth, int screenHeight);
}
