using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Platform;

namespace Cryptstep;

/// <summary>
/// When the game may be paused from outside the pause button: the pause key, a gamepad's Start and the
/// window losing the focus. Only a level in play pauses; the menu, the set-up between levels, game over and
/// an advert's card (which stops the game's time itself) are left alone, so a pause never stacks on them.
/// </summary>
public static class GamePause
{
    /// <summary>
    /// A level or a floor is in play (paused or not) and no advert is up. Asked every frame, so the floor
    /// controller is looked for on the scene's root objects only (where the floor scene puts it), not through the board.
    /// </summary>
    public static bool IsInPlay(Runtime runtime) =>
        runtime.GetService<AdvertisingService>()?.Showing is null
        && ((Main.instance is { } main && main.Exists() && !main.DoingSetup)
            || (runtime.FindComponentOnRoots<MainGame>() is { Floor: > 0, IsGameOver: false, HandOverRunning: false }));

    /// <summary>A level in play whose time stands still.</summary>
    public static bool IsPaused(Runtime runtime) => IsInPlay(runtime) && MathX.Approximately(runtime.Time.TimeScale, 0f);

    /// <summary>Pauses a level in play that is running; anything else is left as it is.</summary>
    public static void PauseIfPlaying(Runtime runtime)
    {
        if (IsInPlay(runtime) && !IsPaused(runtime))
        {
            GameFlowCommands.Pause?.Invoke();
        }
    }

    /// <summary>Pauses or resumes a level in play.</summary>
    public static void Toggle(Runtime runtime)
    {
        if (IsInPlay(runtime))
        {
            GameFlowCommands.Pause?.Invoke();
        }
    }
}
