using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// A tile whose flame is shown and hidden every <see cref="phaseTime"/> seconds, counted from the tile's own
/// start-up, at once and without sound. The flame's trigger collider, tagged "DungeonWeapon", does the harm
/// through the characters' contact rule while it is shown.
/// <para>
/// Part: the first direct child of the visual named "Fire". Without one the phase still flips on time and
/// nothing is shown or hidden.
/// </para>
/// </summary>
public class FireTile : LevelTiles
{
    /// <summary>Time between two phase changes, in seconds.</summary>
    public float phaseTime = 2f;

    /// <summary>The current phase (true: the flame is shown); the value set on the tile is the starting phase.</summary>
    public bool fireOn;

    private SceneObject? fire;
    private float phaseStartTime;

    /// <summary>The bound flame part, if the visual has one.</summary>
    public SceneObject? Fire => fire;

    /// <summary>Game seconds since the last phase change (or the start-up); what a warning effect reads.</summary>
    public float TimeInPhase => Runtime.Time.Time - phaseStartTime;

    public override void Initialize()
    {
        base.Initialize();
        AssignParts();
    }

    /// <summary>Shows the flame in the on phase and hides it in the off phase.</summary>
    public override void InspectorUpdate() => fire?.SetActive(fireOn);

    protected override void Start()
    {
        base.Start();
        AssignParts();
        phaseStartTime = Time.Time;
        InvokeRepeating(nameof(SetFireState), phaseTime, phaseTime);
    }

    private void AssignParts()
    {
        fire = null;
        if (myPrefab is not null)
        {
            var visual = myPrefab.Transform;
            for (var i = 0; i < visual.ChildCount; i++)
            {
                if (visual.GetChild(i).SceneObject.Name == "Fire")
                {
                    fire = visual.GetChild(i).SceneObject;
                    break;
                }
            }
        }

        InspectorUpdate();
    }

    /// <summary>One phase change; run only by the tile's repeating timed call.</summary>
    private void SetFireState()
    {
        phaseStartTime = Time.Time;
        fireOn = !fireOn;
        fire?.SetActive(fireOn);
    }
}
