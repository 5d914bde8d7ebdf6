using System.Numerics;
using Cryptstep;
using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// The base of every tile behaviour. A tile is an object inside a pattern; its looks are a separate visual
/// that it finds as its first child or takes from the object pool. <see cref="Initialize"/> is idempotent:
/// the level board runs it when it places the pattern and the tile's own start-up runs it again.
/// </summary>
public class LevelTiles : Behaviour
{
    /// <summary>Template of the tile's visual, used when the tile has no child of its own.</summary>
    public Template? levelTilePrefab;

    /// <summary>The tile's visual while it holds one.</summary>
    public SceneObject? myPrefab;

    // The cell the last run found (or that it found none) and the visual it looked under: the start-up's run, a
    // frame after the board's, binds the same cell without searching the visual again, and so does the board's run
    // when the pattern is laid again from the shelf with the visual it kept (a visual holds one cell at most).
    [KeptOnShelf]
    private GroundCollider? _cell;
    [KeptOnShelf]
    private SceneObject? _cellVisual;
    [KeptOnShelf]
    private bool _cellSought;

    // The visual the tile last took and its arrivals then: see HoldsOnlyItsCell. Read when the visual is taken, not
    // at every run: a character that settles on the cell between the board's run and the start-up's stays seen.
    [KeptOnShelf]
    private SceneObject? _arrivalsVisual;
    [KeptOnShelf]
    private int _visualArrivals;

    /// <summary>
    /// True for a plain tile, whose start-up only takes its visual: the board does that as it lays a pattern, so a
    /// plain tile put onto the pattern shelf stays started and is not revived (a board's worth of them would all
    /// start again the frame after they are laid). Every other kind starts again when it is laid again.
    /// </summary>
    internal bool StaysStartedOnShelf => GetType() == typeof(LevelTiles);

    protected override void Start() => Initialize();

    /// <summary>Takes the tile's visual and binds its ground cell.</summary>
    public virtual void Initialize()
    {
        if (myPrefab is null)
        {
            if (Transform.ChildCount > 0)
            {
                myPrefab = Transform.GetChild(0).SceneObject;
            }
            else if (levelTilePrefab is not null && XOLVObjectPool.instance is { } pool)
            {
                myPrefab = pool.SpawnObject(levelTilePrefab);
                myPrefab.Transform.SetParent(Transform);
            }

            if (myPrefab is not null)
            {
                var t = myPrefab.Transform;
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = Quaternion.Identity;
                t.LocalScale = Vector3.Abs(t.LocalScale);
                myPrefab.SetActive(true);
                _arrivalsVisual = myPrefab;
                _visualArrivals = t.Arrivals;
            }
        }

        var cell = _cell;
        if (!_cellSought || _cellVisual != myPrefab || myPrefab?.Transform.Parent != Transform
            || (cell is not null && (cell.IsDestroyed || !cell.SceneObject.ActiveInHierarchy)))
        {
            cell = SceneObject.GetComponentInChildren<GroundCollider>();
            _cell = cell;
            _cellVisual = myPrefab;
            _cellSought = true;
        }

        if (cell is not null)
        {
            cell.levelTile = SceneObject;
        }
    }

    /// <summary>
    /// Whether nothing has joined the tile's visual since the tile took it (its <see cref="Transform.Arrivals"/> are
    /// the same): it then holds what it held then, its cell (null for a visual without ground, such as a wall) and
    /// nothing the board's clear looks for (characters, bullets). False when the tile holds no visual it took itself,
    /// or its cell is neither the visual itself (a plain tile's) nor a child of it; a visual holds one cell at most.
    /// </summary>
    internal bool HoldsOnlyItsCell(out GroundCollider? cell)
    {
        cell = _cell;
        var visual = myPrefab;
        return visual is not null && _cellSought && _cellVisual == visual && visual.Transform.Parent == Transform
            && _arrivalsVisual == visual && visual.Transform.Arrivals == _visualArrivals
            && (cell is null || (!cell.IsDestroyed && (cell.SceneObject == visual || cell.Transform.Parent == visual.Transform)));
    }

    /// <summary>Applies the tile's designer settings to its visual; empty here.</summary>
    public virtual void InspectorUpdate()
    {
    }
}
