namespace Runner.Platform;

/// <summary>
/// The host's real input (window, mouse, touch screen, keyboard): fills the engine's input state at the start
/// of each frame. Headless hosts have none and script the input instead.
/// </summary>
public interface IInputSource
{
    void Feed(InputState input);
}
