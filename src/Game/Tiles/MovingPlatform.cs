using System.Numerics;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Timing;

namespace XOLV;

/// <summary>
/// A raft that shuttles along a straight rail, whole tiles to either side of its home tile, pausing at
/// each end. Its visual's "Base" part is the moving piece and carries the ground cell (tagged
/// "MovingPlatform"), so a character standing on it is the cell's child and rides along without any
/// code of its own. "Rail" is stretched to the range and "AudioSource" plays the arrival clip.
///
/// <para>Travel is along the tile's own x axis; <see cref="Direction.Vertical"/> turns the whole tile a
/// quarter (yaw +90°), so positive moves then head for the board's −z. The piece moves in a per-frame
/// routine, not in the physics step, so a rider and its platform are placed in the same frame and the
/// window never sees one a step behind the other. The first leg runs from home to one end
/// (<see cref="movePositive"/> picks which); every later leg crosses the whole range, each followed by
/// <see cref="platformChangeDelay"/> seconds of rest, for as long as the tile exists.</para>
///
/// <para>A visual without "Base" leaves nothing to move: the tile warns once and stays still.</para>
/// </summary>
public class MovingPlatform : LevelTiles
{
    public const string BaseName = "Base";
    public const string RailName = "Rail";
    public const string AudioSourceName = "AudioSource";

    /// <summary>The operation the travel routine schedules at each end.</summary>
    private const string ChangeDirectionOperation = nameof(ChangePlatformDirection);

    /// <summary>The smallest positive single: a leg ends only when the piece sits exactly on its target.</summary>
    private const float Arrived = 1.401298464324817e-45f;

    /// <summary>The axis of travel.</summary>
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>Axis of travel: the tile's x (<see cref="Direction.Horizontal"/>), or turned onto the board's depth.</summary>
    public Direction movingDirection = Direction.Horizontal;

    /// <summary>Units per second; read afresh every frame, so a change applies to the leg under way.</summary>
    public float moveSpeed = 4f;

    /// <summary>Tiles the platform goes from home towards the tile's +x.</summary>
    public int positiveMoves = 0;

    /// <summary>Tiles the platform goes from home towards the tile's −x.</summary>
    public int negativeMoves = 0;

    /// <summary>Direction of the next leg, true = towards +x; the value set on the tile picks the first leg.</summary>
    public bool movePositive = true;

    /// <summary>Seconds of rest at each end before the next leg.</summary>
    public float platformChangeDelay = 0.3f;

    /// <summary>Plays the arrival clip; the audio source of the visual's "AudioSource" part.</summary>
    public AudioSource? myAudio;

    private SceneObject? platform;
    private SceneObject? rail;
    private Vector3 target;
    private bool warnedNoBase;

    // Each leg of the shuttle is the same reused body aimed at the new target, so the platform allocates nothing.
    private readonly StepRoutine _leg;

    public MovingPlatform()
    {
        _leg = new StepRoutine("MoveToTarget", MoveToTargetStep);
    }

    /// <summary>The moving piece (the visual's "Base"), once the parts are bound.</summary>
    public SceneObject? Platform => platform;

    /// <summary>The stretched rail (the visual's "Rail"), once the parts are bound.</summary>
    public SceneObject? Rail => rail;

    /// <summary>Where the current leg heads, in the moving piece's local space.</summary>
    public Vector3 Target => target;

    /// <summary>Binds the parts (the piece back at home), then sets off on the first leg.</summary>
    protected override void Start()
    {
        Initialize();
        PrepareInvoke(ChangeDirectionOperation);
        AssignParts();
        if (platform is null)
        {
            if (!warnedNoBase)
            {
                warnedNoBase = true;
                Log.Warning($"MovingPlatform '{Name}': its visual has no \"{BaseName}\" part, so nothing moves.");
            }

            return;
        }

        var x = platform.Transform.LocalPosition.X;
        if (movePositive)
        {
            x += PatternSettings.tiledSize * positiveMoves;
            movePositive = false;
        }
        else
        {
            x -= PatternSettings.tiledSize * negativeMoves;
            movePositive = true;
        }

        var local = platform.Transform.LocalPosition;
        target = new Vector3(x, local.Y, local.Z);
        StartLeg();
    }

    public override void Initialize()
    {
        base.Initialize();
        AssignParts();
    }

    /// <summary>Turns the tile onto its axis and stretches the rail over the range.</summary>
    public override void InspectorUpdate()
    {
        SetPlatformDirection();
        SetRailLength();
    }

    private void AssignParts()
    {
        if (myPrefab is { } visual)
        {
            for (var i = 0; i < visual.Transform.ChildCount; i++)
            {
                var child = visual.Transform.GetChild(i).SceneObject;
                if (child.Name == BaseName)
                {
                    platform = child;
                    child.Transform.LocalPosition = Vector3.Zero;
                }
                else if (child.Name == RailName)
                {
                    rail = child;
                }
                else if (child.Name == AudioSourceName)
                {
                    myAudio = child.GetComponent<AudioSource>();
                }
            }
        }

        InspectorUpdate();
    }

    private void SetPlatformDirection() =>
        Transform.LocalRotation = movingDirection != Direction.Horizontal ? MathX.Euler(0f, 90f, 0f) : Quaternion.Identity;

    private void SetRailLength()
    {
        if (rail is null)
        {
            return;
        }

        var t = rail.Transform;
        var scale = t.LocalScale;
        t.LocalScale = new Vector3((100 * (positiveMoves + negativeMoves)) + 100, scale.Y, scale.Z);
        t.LocalPosition = new Vector3(PatternSettings.tiledSize * (positiveMoves - negativeMoves) * 0.5f, 0f, 0f);
    }

    private void StartLeg()
    {
        if (!_leg.IsRunning)
        {
            StartRoutineDetached(_leg.Restart());
        }
    }

    private bool MoveToTargetStep()
    {
        var piece = platform!.Transform;
        if ((piece.LocalPosition - target).LengthSquared() > Arrived)
        {
            piece.LocalPosition = MathX.MoveTowards(piece.LocalPosition, target, moveSpeed * Time.DeltaTime);
            return true;
        }

        piece.LocalPosition = target;
        myAudio?.Play();
        Invoke(ChangeDirectionOperation, platformChangeDelay);
        return false;
    }

    private void ChangePlatformDirection()
    {
        var local = platform!.Transform.LocalPosition;
        var x = local.X;
        float n = positiveMoves + negativeMoves;
        if (movePositive)
        {
            x += PatternSettings.tiledSize * n;
            movePositive = false;
        }
        else
        {
            x -= PatternSettings.tiledSize * n;
            movePositive = true;
        }

        target = new Vector3(x, local.Y, local.Z);
        StartLeg();
    }
}
