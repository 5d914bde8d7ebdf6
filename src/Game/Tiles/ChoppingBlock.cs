using System.Numerics;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Timing;

namespace XOLV;

/// <summary>
/// A tile that mounts an axe on the <see cref="WeaponStand"/> of its own object. In every rest of the stand the
/// axe chops down once (at a third of the rest, with the chop sound) and lifts again (at two thirds, silently);
/// then the stand turns it to its next facing. The blade's trigger collider, tagged "DungeonWeapon", does the
/// harm through the characters' contact rule.
/// <para>
/// Parts, among the visual's direct children: "AxeStand" (the turning part, bound as the stand's part),
/// "AudioSource" (the chop), and under the stand part "AxeHandle" (turned about the stand's flat vertical axis).
/// A block without a stand component still swings its axe, timed by its own clock as if by a fixed stand;
/// a block without a handle runs its rhythm with nothing to swing.
/// </para>
/// </summary>
public class ChoppingBlock : LevelTiles
{
    /// <summary>Whether the axe is down; the value set on the tile is the starting pose and starts the rhythm half a rest ahead.</summary>
    public bool axeDown;

    /// <summary>The chop sound's source: the visual's "AudioSource" part.</summary>
    public AudioSource? myAudio;

    private const float StrikeFraction = 0.33f;

    private WeaponStand? weaponStand;
    private SceneObject? axeHandle;
    private bool changeAxeState = true;
    private float timeInPosition;

    // The swing is one reused body, aimed by StartSwing, so the chops allocate nothing.
    private readonly StepRoutine _swing;
    private Quaternion _swingFrom;
    private Quaternion _swingTo;
    private float _swingTime;
    private float _swingT;
    private bool _swingBegun;

    public ChoppingBlock()
    {
        _swing = new StepRoutine("ChangeAxeState", ChangeAxeStateStep);
    }

    /// <summary>The bound handle, if the visual has one.</summary>
    public SceneObject? AxeHandle => axeHandle;

    public override void Initialize()
    {
        base.Initialize();
        AssignParts();
    }

    /// <summary>Snaps the handle to the current pose, and the stand to its first facing.</summary>
    public override void InspectorUpdate()
    {
        UpdateAxeState();
        weaponStand?.UpdateStandDirection();
    }

    protected override void Start()
    {
        base.Start();
        AssignParts();
        if (axeDown)
        {
            var half = PhaseTime * 0.5f;
            if (weaponStand is not null)
            {
                weaponStand.currentTimeInPosition = half;
            }

            timeInPosition = half;
        }
    }

    protected override void Update()
    {
        var phaseTime = PhaseTime;
        var a = phaseTime * StrikeFraction;
        var t0 = timeInPosition;
        if (weaponStand?.inPosition ?? !AtOwnBreak(t0, phaseTime))
        {
            var t = t0 + Time.DeltaTime;
            timeInPosition = t;
            if (t >= a && !axeDown && changeAxeState)
            {
                axeDown = true;
                StartSwing(90f, RotationTime * 0.5f);
                myAudio?.Play();
            }
            else if (t >= phaseTime - a && axeDown && changeAxeState)
            {
                axeDown = false;
                StartSwing(-90f, RotationTime * 0.5f);
                changeAxeState = false;
            }
        }
        else if (t0 > 0f)
        {
            timeInPosition = 0f;
            changeAxeState = true;
        }
    }

    private float PhaseTime => weaponStand?.phaseTime ?? 2f;

    private float RotationTime => weaponStand?.rotationTime ?? 0.3f;

    // Standing in for a fixed stand's one-frame break when the block has no stand: the frame after a full rest.
    private static bool AtOwnBreak(float t0, float phaseTime) => t0 >= phaseTime;

    private void AssignParts()
    {
        weaponStand = SceneObject.GetComponent<WeaponStand>();
        axeHandle = null;
        SceneObject? standPart = null;
        if (myPrefab is not null)
        {
            var visual = myPrefab.Transform;
            for (var i = 0; i < visual.ChildCount; i++)
            {
                var child = visual.GetChild(i).SceneObject;
                if (child.Name == "AxeStand")
                {
                    standPart = child;
                }
                else if (child.Name == "AudioSource")
                {
                    myAudio = child.GetComponent<AudioSource>();
                }
            }
        }

        if (weaponStand is not null)
        {
            weaponStand.stand = standPart;
        }

        if (standPart is not null)
        {
            var st = standPart.Transform;
            for (var i = 0; i < st.ChildCount; i++)
            {
                if (st.GetChild(i).SceneObject.Name == "AxeHandle")
                {
                    axeHandle = st.GetChild(i).SceneObject;
                    break;
                }
            }
        }

        InspectorUpdate();
    }

    private void UpdateAxeState()
    {
        if (axeHandle is not null)
        {
            axeHandle.Transform.LocalRotation = MathX.Euler(0f, axeDown ? 90f : 0f, 0f);
        }
    }

    /// <summary>Swings the handle by <paramref name="yaw"/> degrees about its own vertical axis over <paramref name="inTime"/>.</summary>
    private void StartSwing(float yaw, float inTime)
    {
        if (axeHandle is not { } handle)
        {
            return;
        }

        _swingFrom = handle.Transform.LocalRotation;
        _swingTo = MathX.Euler(MathX.ToEuler(_swingFrom) + new Vector3(0f, yaw, 0f));
        _swingTime = inTime;
        _swingT = 0f;
        _swingBegun = false;
        if (!_swing.IsRunning)
        {
            StartRoutineDetached(_swing.Restart());
        }
    }

    private bool ChangeAxeStateStep()
    {
        var handle = axeHandle?.Transform;
        if (handle is null)
        {
            return false;
        }

        if (_swingBegun)
        {
            _swingT += Time.DeltaTime / _swingTime;
            if (_swingT >= 1f)
            {
                if (handle.Exists())
                {
                    handle.LocalRotation = _swingTo;
                }

                return false;
            }
        }

        _swingBegun = true;
        if (!handle.Exists())
        {
            return false;
        }

        handle.LocalRotation = MathX.Lerp(_swingFrom, _swingTo, _swingT);
        return true;
    }
}
