using System.Numerics;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Timing;

namespace XOLV;

/// <summary>
/// A door that a button opens once: switched on, it lowers its door part into the floor, quickly at first and
/// slowing as it arrives (each frame covers 10 × frame time of the way left), then snaps it home, and stays open.
/// Only disabling the component (the board going back to the pool) closes it again, at once. The door part's
/// collider lies on the barrier layer, so a closed door stops a step and a lowered one no longer does.
/// <para>
/// Part: the first direct child of the visual named "Door". Without it a switched door counts as open and
/// nothing moves. The grinding sound of an "AudioSource" child is an addition for the player's ear.
/// </para>
/// </summary>
public class Door : LevelTiles, ISwitchable
{
    /// <summary>Local height of the door part while closed.</summary>
    public float doorUpY = 2f;

    /// <summary>Local height of the door part once open.</summary>
    public float doorDownY;

    /// <summary>Plays as the door starts to open (the visual's "AudioSource" part).</summary>
    public AudioSource? myAudio;

    private SceneObject? door;
    private bool doorOpened;

    // The opening is a reused body: a door that opens, is reset and opens again allocates nothing.
    private readonly StepRoutine _open;
    private Vector3 _openTarget;

    public Door()
    {
        _open = new StepRoutine("ChangeDoorState", ChangeDoorStateStep);
    }

    public bool DoorOpened => doorOpened;

    /// <summary>The bound door part, if the visual has one.</summary>
    public SceneObject? DoorPart => door;

    public override void Initialize()
    {
        base.Initialize();
        AssignParts();
    }

    public void SwitchOn()
    {
        if (doorOpened)
        {
            return;
        }

        doorOpened = true;
        if (door is not null)
        {
            myAudio?.Play();
            _openTarget = new Vector3(0f, doorDownY, 0f);
            if (!_open.IsRunning)
            {
                StartRoutineDetached(_open.Restart());
            }
        }
    }

    protected override void OnDisable()
    {
        if (door is not null)
        {
            doorOpened = false;
            door.Transform.LocalPosition = new Vector3(0f, doorUpY, 0f);
        }
    }

    private void AssignParts()
    {
        door = null;
        if (myPrefab is null)
        {
            return;
        }

        var visual = myPrefab.Transform;
        for (var i = 0; i < visual.ChildCount; i++)
        {
            if (visual.GetChild(i).SceneObject.Name == "Door")
            {
                door = visual.GetChild(i).SceneObject;
                break;
            }
        }

        if (visual.Find("AudioSource") is { } sound)
        {
            myAudio = sound.SceneObject.GetComponent<AudioSource>();
        }
    }

    /// <summary>One frame of easing the door part to its open height; once close, it snaps there.</summary>
    private bool ChangeDoorStateStep()
    {
        if (door is not { } part || !part.Exists())
        {
            return false;
        }

        var t = part.Transform;
        if ((_openTarget - t.LocalPosition).LengthSquared() <= 0.01f)
        {
            t.LocalPosition = _openTarget;
            return false;
        }

        t.LocalPosition = MathX.Lerp(t.LocalPosition, _openTarget, 10f * Time.DeltaTime);
        return true;
    }
}
