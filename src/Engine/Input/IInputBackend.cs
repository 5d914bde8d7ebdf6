namespace Cryptstep.Engine.Input;

/// <summary>
/// Where input comes from: the desktop window, an input script, a test. Once per frame, at the start of the
/// frame, <see cref="InputState"/> hands the backend a cleared snapshot to fill with what is held right now;
/// the input state works out began/ended phases and key presses by comparing frames.
/// </summary>
public interface IInputBackend
{
    void Sample(InputSnapshot snapshot);
}
