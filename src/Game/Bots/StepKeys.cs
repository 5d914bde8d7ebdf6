using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using Cryptstep.Preferences;
using XOLV;

namespace Cryptstep.Bots;

/// <summary>
/// The key a bot presses for a step: the one whose screen direction the player's control reads as that
/// step (the same sums as its swipe, flips included), as the player has bound it.
/// </summary>
public static class StepKeys
{
    private static readonly (ControlAction Action, Vector2 Swipe)[] Directions =
    [
        (ControlAction.StepLeft, new Vector2(-1f, 0f)),
        (ControlAction.StepRight, new Vector2(1f, 0f)),
        (ControlAction.StepUp, new Vector2(0f, 1f)),
        (ControlAction.StepDown, new Vector2(0f, -1f)),
    ];

    /// <summary>The key for the step (<paramref name="horizontal"/>, <paramref name="vertical"/>), or null when no direction gives it.</summary>
    public static Key? For(Runtime runtime, XOLVPlayerController player, int horizontal, int vertical)
    {
        foreach (var (action, swipe) in Directions)
        {
            var u = new Vector3(swipe, 0f);
            var dotH = Vector3.Dot(u, player.horizontalVector);
            var dotV = Vector3.Dot(u, player.verticalVector);
            int h, v;
            if (MathF.Abs(dotH) > MathF.Abs(dotV))
            {
                (h, v) = (dotH > 0f ? -1 : 1, 0);
            }
            else
            {
                (h, v) = (0, dotV > 0f ? 1 : -1);
            }

            if (XOLVCharacterController.flipHorizontalInput)
            {
                h = -h;
            }

            if (XOLVCharacterController.flipVerticalInput)
            {
                v = -v;
            }

            if (h == horizontal && v == vertical)
            {
                return SettingsService.CurrentOf(runtime).Keys[action];
            }
        }

        return null;
    }
}
