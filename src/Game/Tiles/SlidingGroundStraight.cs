using Cryptstep.Engine.Mathematics;

namespace XOLV;

/// <summary>
/// A straight slide piece. Its visual is modelled as the <see cref="Direction.BOTTOM_TOP"/> piece (the
/// arrow points to +z); each layout turns the tile so the arrow points to the exit side, and pushes there.
/// </summary>
public class SlidingGroundStraight : SlidingGround
{
    /// <summary>Entry side, then exit side; the push points to the exit.</summary>
    public enum Direction
    {
        TOP_BOTTOM = 0,
        BOTTOM_TOP = 1,
        LEFT_RIGHT = 2,
        RIGHT_LEFT = 3,
    }

    /// <summary>The piece's layout.</summary>
    public Direction currentDirection = Direction.BOTTOM_TOP;

    /// <summary>Turns the tile to its layout and sets the push; a value outside the layouts changes nothing.</summary>
    public override void InspectorUpdate()
    {
        (float Yaw, int H, int V) layout;
        switch (currentDirection)
        {
            case Direction.TOP_BOTTOM:
                layout = (180f, 0, -1);
                break;
            case Direction.BOTTOM_TOP:
                layout = (0f, 0, 1);
                break;
            case Direction.LEFT_RIGHT:
                layout = (90f, 1, 0);
                break;
            case Direction.RIGHT_LEFT:
                layout = (-90f, -1, 0);
                break;
            default:
                return;
        }

        Transform.LocalRotation = MathX.Euler(0f, layout.Yaw, 0f);
        horizontal = layout.H;
        vertical = layout.V;
    }
}
