using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Timing;

namespace XOLV;

/// <summary>
/// A timer-driven turntable for a weapon: it rests in one facing for <see cref="phaseTime"/>, then turns to the
/// next facing of <see cref="standCycle"/>, and says through <see cref="inPosition"/> whether it is resting. It
/// carries no weapon; the tile on the same object (a <see cref="ChoppingBlock"/> or a <see cref="Shooter"/>) binds
/// the turning part to <see cref="stand"/> and watches <see cref="inPosition"/> to time its strike.
/// <para>
/// The stand part is pitched −90° and only its yaw changes, so its own vertical axis lies flat: an axe handle
/// turned about it chops in a vertical plane. A cycle of fewer than two facings never turns; the stand then
/// leaves its rest for exactly one frame per phase, which re-arms the weapon on it.
/// </para>
/// </summary>
public class WeaponStand : Behaviour
{
    /// <summary>Rest time in each facing, in seconds.</summary>
    public float phaseTime = 2f;

    /// <summary>The facings, visited in order; entry 0 is the starting facing.</summary>
    public Direction[] standCycle = [];

    /// <summary>Sense of the next turn: true turns clockwise seen from above (a positive yaw).</summary>
    public bool rotateClockwise = true;

    /// <summary>True keeps turning one way round the list, wrapping at its end; false swings back at each end.</summary>
    public bool rotateInSingleDirection = true;

    /// <summary>The part that turns; bound by the owning tile.</summary>
    public SceneObject? stand;

    /// <summary>Time of a quarter turn: 0.15 of <see cref="phaseTime"/>, worked out once when the stand wakes.</summary>
    public float rotationTime = 0.3f;

    /// <summary>True while resting, false while turning (and for one frame a phase on a fixed stand).</summary>
    public bool inPosition = true;

    /// <summary>Time rested so far in the current facing.</summary>
    public float currentTimeInPosition;

    private int prevStandCycleIndex;
    private int standCycleIndex;
    private float rotateByYAngle;
    private int standStateChanges;

    // The turn is one reused body, set up by RotateStand, so a stand's rhythm allocates nothing.
    private readonly StepRoutine _turn;
    private Vector3 _turnFrom;
    private float _turnBy;
    private float _turnTime;
    private float _turnT;
    private bool _turnBegun;

    public WeaponStand()
    {
        _turn = new StepRoutine("ChangeStandState", ChangeStandStateStep);
    }

    /// <summary>The facings a stand can take, each a quarter turn from the last.</summary>
    public enum Direction
    {
        FRONT = 0,
        RIGHT = 1,
        BACK = 2,
        LEFT = 3,
    }

    /// <summary>The facing the stand is resting in or turning to.</summary>
    public int StandCycleIndex => standCycleIndex;

    /// <summary>The size of the turn under way, or of the last one, in degrees (positive clockwise).</summary>
    public float RotateByYAngle => rotateByYAngle;

    /// <summary>The yaw in degrees of a facing: 0, 90, 180 or −90.</summary>
    public static float YawOf(Direction direction) => direction switch
    {
        Direction.RIGHT => 90f,
        Direction.BACK => 180f,
        Direction.LEFT => -90f,
        _ => 0f,
    };

    /// <summary>Snaps the stand part to the cycle's first facing; the owning tile calls it when it applies its settings.</summary>
    public void UpdateStandDirection()
    {
        if (stand is null || standCycle.Length == 0)
        {
            return;
        }

        var yaw = YawOf(standCycle[0]);
        if (MathX.Approximately(stand.Transform.LocalEulerAngles.Y, yaw))
        {
            return;
        }

        stand.Transform.LocalRotation = MathX.Euler(-90f, yaw, 0f);
    }

    protected override void Awake() => rotationTime = phaseTime * 0.3f * 0.5f;

    protected override void Update()
    {
        if (inPosition)
        {
            currentTimeInPosition += Time.DeltaTime;
        }

        if (currentTimeInPosition < phaseTime)
        {
            return;
        }

        if (standCycle.Length < 2)
        {
            if (inPosition)
            {
                inPosition = false;
                return;
            }

            inPosition = true;
            currentTimeInPosition = 0f;
            return;
        }

        RotateStand();
        currentTimeInPosition = 0f;
    }

    private void RotateStand()
    {
        prevStandCycleIndex = standCycleIndex;
        standStateChanges++;
        if (standStateChanges >= standCycle.Length)
        {
            standStateChanges = 1;
            if (!rotateInSingleDirection)
            {
                rotateClockwise = !rotateClockwise;
            }
        }

        if (rotateClockwise)
        {
            standCycleIndex = standCycleIndex + 1 >= standCycle.Length ? 0 : standCycleIndex + 1;
        }
        else
        {
            standCycleIndex = standCycleIndex - 1 < 0 ? standCycle.Length - 1 : standCycleIndex - 1;
        }

        SetRotateByAngle();
        inPosition = false;
        // Without a stand part the turn still takes its time, so the weapon's rhythm stays the same.
        _turnFrom = MathX.ToEuler(stand?.Transform.LocalRotation ?? Quaternion.Identity);
        _turnBy = rotateByYAngle;
        _turnTime = rotationTime * MathF.Abs(rotateByYAngle / 90f);
        _turnT = 0f;
        _turnBegun = false;
        if (!_turn.IsRunning)
        {
            StartRoutineDetached(_turn.Restart());
        }
    }

    private void SetRotateByAngle()
    {
        var a = (int)standCycle[prevStandCycleIndex];
        var b = (int)standCycle[standCycleIndex];
        rotateByYAngle = rotateClockwise
            ? 90f * (b - a + (b < a ? 4 : 0))
            : -90f * (a - b + (a < b ? 4 : 0));
    }

    /// <summary>One frame of the turn: linear in yaw by <see cref="_turnBy"/> over <see cref="_turnTime"/>, then the stand rests.</summary>
    private bool ChangeStandStateStep()
    {
        var part = stand?.Transform;
        if (_turnBegun)
        {
            _turnT += Time.DeltaTime / _turnTime;
            if (_turnT >= 1f)
            {
                if (part is not null && part.Exists())
                {
                    part.LocalRotation = MathX.Euler(_turnFrom + new Vector3(0f, _turnBy, 0f));
                }

                inPosition = true;
                return false;
            }
        }

        _turnBegun = true;
        if (part is not null && part.Exists())
        {
            part.LocalRotation = MathX.Euler(_turnFrom + new Vector3(0f, _turnBy * _turnT, 0f));
        }

        return true;
    }
}
