using System.Numerics;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Timing;

namespace XOLV;

/// <summary>
/// A tile whose block of spikes rises out of the floor and sinks back every <see cref="phaseTime"/> seconds,
/// counted from the tile's own start-up, with the scene's spike sounds (<see cref="Cryptstep.AudioClipRepo"/>)
/// at each change. The phase flag flips when a movement starts, not when it ends. The block's trigger collider,
/// tagged "DungeonWeapon", does the harm through the characters' contact rule.
/// <para>
/// Parts, among the visual's direct children: "Spikes" (the block; when two share the name the later one moves)
/// and "AudioSource". Without a "Spikes" part the phase still flips and sounds on time; only the movement is
/// skipped, so a visual bound later joins in step.
/// </para>
/// </summary>
public class Spikes : LevelTiles
{
    /// <summary>Time between two phase changes, in seconds.</summary>
    public float phaseTime = 2f;

    /// <summary>Local height of the spike part while up.</summary>
    public float spikeUpY = 2f;

    /// <summary>Local height of the spike part while down.</summary>
    public float spikeDownY;

    /// <summary>Rising speed, in units per second.</summary>
    public float spikeMoveUpSpeed = 15f;

    /// <summary>Sinking speed, in units per second.</summary>
    public float spikeMoveDownSpeed = 10f;

    /// <summary>The current phase (true: up); the value set on the tile is the starting phase.</summary>
    public bool spikeUp;

    /// <summary>The spike sounds' source: the visual's "AudioSource" part.</summary>
    public AudioSource? myAudio;

    private SceneObject? spike;
    private float phaseStartTime;

    // The block's movement is one reused body: a phase change aims it anew (and starts it if it is at rest),
    // so the rhythm allocates nothing.
    private readonly StepRoutine _move;
    private Vector3 _moveTarget;
    private float _moveSpeed;

    public Spikes()
    {
        _move = new StepRoutine("ChangeSpikeState", ChangeSpikeStateStep);
    }

    /// <summary>The bound spike part, if the visual has one.</summary>
    public SceneObject? Spike => spike;

    /// <summary>Game seconds since the last phase change (or the start-up); what a warning effect reads.</summary>
    public float TimeInPhase => Runtime.Time.Time - phaseStartTime;

    public override void Initialize()
    {
        base.Initialize();
        AssignParts();
    }

    /// <summary>Snaps the spike part to the current phase, centred on the tile.</summary>
    public override void InspectorUpdate()
    {
        if (spike is not null)
        {
            spike.Transform.LocalPosition = new Vector3(0f, spikeUp ? spikeUpY : spikeDownY, 0f);
        }
    }

    protected override void Start()
    {
        base.Start();
        AssignParts();
        phaseStartTime = Time.Time;
        InvokeRepeating(nameof(SetSpikeState), phaseTime, phaseTime);
    }

    private void AssignParts()
    {
        spike = null;
        if (myPrefab is not null)
        {
            var visual = myPrefab.Transform;
            for (var i = 0; i < visual.ChildCount; i++)
            {
                var child = visual.GetChild(i).SceneObject;
                if (child.Name == "Spikes")
                {
                    spike = child;
                }
                else if (child.Name == "AudioSource")
                {
                    myAudio = child.GetComponent<AudioSource>();
                }
            }
        }

        InspectorUpdate();
    }

    /// <summary>One phase change; run only by the tile's repeating timed call.</summary>
    private void SetSpikeState()
    {
        phaseStartTime = Time.Time;
        var store = Cryptstep.AudioClipRepo.Live;
        AudioClip? clip;
        if (spikeUp)
        {
            StartMove(new Vector3(0f, spikeDownY, 0f), spikeMoveDownSpeed);
            spikeUp = false;
            clip = store?.spikeDown;
        }
        else
        {
            StartMove(new Vector3(0f, spikeUpY, 0f), spikeMoveUpSpeed);
            spikeUp = true;
            clip = store?.spikeUp;
        }

        if (myAudio is not null && clip is not null)
        {
            myAudio.Clip = clip;
            myAudio.Play();
        }
    }

    private void StartMove(Vector3 target, float speed)
    {
        if (spike is null)
        {
            return;
        }

        _moveTarget = target;
        _moveSpeed = speed;
        if (!_move.IsRunning)
        {
            StartRoutineDetached(_move.Restart());
        }
    }

    /// <summary>One frame of moving the spike part towards its target at its speed, never past it.</summary>
    private bool ChangeSpikeStateStep()
    {
        if (spike is not { } part || !part.Exists())
        {
            return false;
        }

        var t = part.Transform;
        if ((t.LocalPosition - _moveTarget).LengthSquared() <= float.Epsilon)
        {
            return false;
        }

        t.LocalPosition = MathX.MoveTowards(t.LocalPosition, _moveTarget, _moveSpeed * Time.DeltaTime);
        return true;
    }
}
