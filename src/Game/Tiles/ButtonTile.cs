using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Rendering;

using Cryptstep.Level.Patterns;

namespace XOLV;

/// <summary>
/// A pressure plate. A character landing on it (its ground cell is tagged "ButtonTile") switches it on for good:
/// the plate takes <see cref="onMaterial"/>, then every tile in <see cref="switchConnectedTiles"/> is switched
/// on in order, depth first. The flag is set before the links are followed, so buttons linked in a ring switch
/// each other once. Only disabling the component (the board going back to the pool) turns it off again.
/// <para>
/// Part: the first direct child of the visual named "Button", which carries the plate's mesh renderer and the
/// tile's ground cell. Without it the button can never be switched. A link that is gone or is not switchable is
/// skipped and the rest are still followed (pattern files refuse such links before a tile is ever made).
/// The click sound of an "AudioSource" child is an addition for the player's ear; no rule depends on it.
/// </para>
/// </summary>
public class ButtonTile : LevelTiles, ISwitchable
{
    /// <summary>The plate's look while switched on.</summary>
    public Material? onMaterial;

    /// <summary>The plate's look while switched off.</summary>
    public Material? offMaterial;

    /// <summary>The tiles this button switches on, in order; each carries an <see cref="ISwitchable"/>.</summary>
    [LinkTargets(typeof(ISwitchable), "switchable tiles (a door or a button)")]
    public SceneObject[] switchConnectedTiles = [];

    /// <summary>Plays the click when the plate goes down (the visual's "AudioSource" part).</summary>
    public AudioSource? myAudio;

    private SceneObject? button;
    private bool switchedOn;
    private GroundCollider? myGroundCollider;

    public bool SwitchedOn => switchedOn;

    /// <summary>The bound plate, if the visual has one.</summary>
    public SceneObject? Button => button;

    public GroundCollider? ButtonGround => myGroundCollider;

    public override void Initialize()
    {
        base.Initialize();
        AssignParts();
    }

    public void SwitchOn()
    {
        if (switchedOn || button is null)
        {
            return;
        }

        SetLook(onMaterial);
        switchedOn = true;
        myAudio?.Play();
        foreach (var tile in switchConnectedTiles)
        {
            if (tile.Exists() && tile.GetComponent<ISwitchable>() is { } target)
            {
                target.SwitchOn();
            }
        }
    }

    protected override void Start()
    {
        base.Start();
        AssignParts();
    }

    protected override void OnDisable()
    {
        if (button is not null)
        {
            SetLook(offMaterial);
            switchedOn = false;
        }
    }

    private void AssignParts()
    {
        button = null;
        myGroundCollider = null;
        if (myPrefab is null)
        {
            return;
        }

        var visual = myPrefab.Transform;
        for (var i = 0; i < visual.ChildCount; i++)
        {
            if (visual.GetChild(i).SceneObject.Name == "Button")
            {
                button = visual.GetChild(i).SceneObject;
                break;
            }
        }

        myGroundCollider = button?.GetComponent<GroundCollider>();
        if (visual.Find("AudioSource") is { } sound)
        {
            myAudio = sound.SceneObject.GetComponent<AudioSource>();
        }
    }

    private void SetLook(Material? material)
    {
        if (material is not null && button.Exists() && button.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Material = material;
        }
    }
}
