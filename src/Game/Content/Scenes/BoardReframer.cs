using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Content.Scenes;

/// <summary>
/// Frames the board again when the window changes shape while a level is up, so a resized or
/// fullscreened window still shows the player and the board's nine columns; the player's tap distance
/// (a share of the screen height) follows the new height.
/// </summary>
public sealed class BoardReframer : Behaviour
{
    private int _width;
    private int _height;

    protected override void Start()
    {
        _width = Runtime.Screen.Width;
        _height = Runtime.Screen.Height;
    }

    protected override void LateUpdate()
    {
        var screen = Runtime.Screen;
        if (screen.Width == _width && screen.Height == _height)
        {
            return;
        }

        _width = screen.Width;
        _height = screen.Height;
        if (GetComponent<BoardManager>() is not { } board)
        {
            return;
        }

        board.Reframe();
        if (board.activeCharacter?.GetComponent<XOLVPlayerController>() is { } player)
        {
            player.dragDistance = player.dragThreshold / 100f * screen.Height;
        }
    }
}
