using System.Numerics;
using Cryptstep.Engine.Mathematics;

namespace XOLV;

/// <summary>
/// A corner slide piece. Its visual is modelled as the <see cref="Direction.TOP_LEFT"/> turn (in from +z,
/// out by −x); each layout turns and mirrors the tile itself so the drawn turn is the named one, and pushes
/// towards the exit side. The mirroring shows because the tile base keeps the visual's own scale positive.
/// </summary>
public class SlidingGroundCorner : SlidingGround
{
    /// <summary>Entry side, then exit side; the push points to the exit.</summary>
    public enum Direction
    {
        TOP_LEFT = 0,
        TOP_RIGHT = 1,
        BOTTOM_LEFT = 2,
        BOTTOM_RIGHT = 3,
        LEFT_TOP = 4,
        LEFT_BOTTOM = 5,
        RIGHT_TOP = 6,
        RIGHT_BOTTOM = 7,
    }

    /// <summary>The turn's layout.</summary>
    public Direction currentDirection = Direction.TOP_LEFT;

    /// <summary>Turns and mirrors the tile to its layout and sets the push; a value outside the layouts changes nothing.</summary>
    public override void InspectorUpdate()
    {
        (float Yaw, Vector3 Scale, int H, int V) layout;
        switch (currentDirection)
        {
            case Direction.TOP_LEFT:
                layout = (0f, new Vector3(1f, 1f, 1f), -1, 0);
                break;
            case Direction.TOP_RIGHT:
                layout = (0f, new Vector3(-1f, 1f, 1f), 1, 0);
                break;
            case Direction.BOTTOM_LEFT:
                layout = (0f, new Vector3(1f, 1f, -1f), -1, 0);
                break;
            case Direction.BOTTOM_RIGHT:
                layout = (0f, new Vector3(-1f, 1f, -1f), 1, 0);
                break;
            case Direction.LEFT_TOP:
                layout = (-90f, new Vector3(-1f, 1f, 1f), 0, 1);
                break;
            case Direction.LEFT_BOTTOM:
                layout = (90f, new Vector3(-1f, 1f, -1f), 0, -1);
                break;
            case Direction.RIGHT_TOP:
                layout = (90f, new Vector3(1f, 1f, 1f), 0, 1);
                break;
            case Direction.RIGHT_BOTTOM:
                layout = (-90f, new Vector3(1f, 1f, -1f), 0, -1);
                break;
            default:
                return;
        }

        Transform.LocalRotation = MathX.Euler(0f, layout.Yaw, 0f);
        Transform.LocalScale = layout.Scale;
        horizontal = layout.H;
        vertical = layout.V;
    }
}
