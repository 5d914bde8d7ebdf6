using System.Numerics;
using System.Runtime.InteropServices;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Rendering;
using XOLV;

namespace Cryptstep;

/// <summary>
/// Builds the board of one level in level mode and takes it down again. A board is a row of pattern
/// instances laid end to end towards −z under one container: a start pattern, middle patterns chosen by
/// tier, enemy budget, boss rule and entrances until <see cref="minBoardLength"/> rows are reached, and an
/// end pattern. While placing it the board initialises every tile, creates the character on the start
/// marker and measures the board through the main camera; a board that does not fit the view makes the
/// camera pan along it as the character advances (every physics step).
///
/// <para>Each level's scene brings a fresh board: <see cref="SetupScene"/> relies on the constructor
/// values and runs once; <see cref="ClearBoard"/> hands the pooled pieces back before the scene reloads.</para>
/// </summary>
public class BoardManager : Behaviour
{
    /// <summary>Template of the character; it carries the player's character controller.</summary>
    public Template? characterPrefab;

    /// <summary>Handed to the created character.</summary>
    public MovementStyle movementStyle = MovementStyle.DISCRETE_WALK;

    /// <summary>The character created by <see cref="SetupScene"/>; gone once it has died.</summary>
    public SceneObject? activeCharacter;

    /// <summary>Euler angles in degrees the character is created with.</summary>
    public Vector3 initialCharacterRotation;

    /// <summary>Parent of every pattern instance and of the character.</summary>
    public SceneObject? patternParentContainer;

    /// <summary>Rows the start and middle patterns must reach before the end pattern is placed.</summary>
    public int minBoardLength = 13;

    /// <summary>Level bound of the easy tier.</summary>
    public int easyDifficultyIndex = 5;

    /// <summary>Number of levels of the medium tier after the easy bound.</summary>
    public int mediumDifficultyIndex = 10;

    /// <summary>Boss levels are the multiples of this number; 0 means no boss levels.</summary>
    public int levelIntervalTillBoss = 5;

    private readonly List<SceneObject> spawnedPatterns = [];
    private readonly List<int> spawnedPatternsEntrances = [];

    // Reused by every clear: a long board's searches would otherwise grow a new list each.
    private readonly List<Bullet> _bullets = [];
    private readonly List<XOLVCharacterController> _characters = [];
    private readonly List<GroundCollider> _cells = [];
    // The tiles of the pattern being laid, or of every pattern being cleared.
    private readonly List<LevelTiles> _tiles = [];

    // For the clear: where each laid pattern's enemies, cells and tiles lie in those lists.
    private readonly List<FoundInPattern> _found = [];
    private readonly Dictionary<SceneObject, int> _patternIndex = new(ReferenceEqualityComparer.Instance);
    private int _characterCount;
    private int _moverCount;

    // Tiles laid since the last clear, so that the clear's lists are made the board's size at once, not grown to it.
    private int _laidTiles;
    private float newPatternStartZ = 0f;
#pragma warning disable CS0169, IDE0051 // kept with the board's data; nothing aims the camera at it yet
    private SceneObject? cameraTarget;
#pragma warning restore CS0169, IDE0051

    // The negative float closest to zero, so that the first tile with a viewport x (or y) of 0 or more wins.
    private float xMax = -float.Epsilon;
    private Vector3 xMaxPosition = Vector3.Zero;
    private float yMax = -float.Epsilon;
    private Vector3 yMaxPosition = Vector3.Zero;
    private Vector3 cameraXMaxPosition = Vector3.Zero;
    private Vector3 cameraXMinPosition = Vector3.Zero;
    private float initialCharacterZPosition = 0f;
    private bool boardOverflow = false;

    // Where the camera stood before the board framed it, so a new window size can frame it again.
    private Vector3? _unframedCameraPosition;
    private float oldt = 0f;
    private float prevOldt = 0f;

    private Camera? _camera;

    /// <summary>The pattern instances in placement order.</summary>
    public IReadOnlyList<SceneObject> SpawnedPatterns => spawnedPatterns;

    /// <summary>Far-end openings of each placed pattern, in placement order.</summary>
    public IReadOnlyList<int> SpawnedPatternsEntrances => spawnedPatternsEntrances;

    /// <summary>Where the next pattern would start, in tile rows along z (minus the board's length once built).</summary>
    public float NewPatternStartZ => newPatternStartZ;

    /// <summary>The board does not fit the view, so the camera pans.</summary>
    public bool BoardOverflow => boardOverflow;

    /// <summary>Camera position while the character is at its start.</summary>
    public Vector3 CameraXMaxPosition => cameraXMaxPosition;

    /// <summary>Camera position once the character reaches the board's end.</summary>
    public Vector3 CameraXMinPosition => cameraXMinPosition;

    /// <summary>Viewport x of the board's right edge after set-up.</summary>
    public float XMax => xMax;

    /// <summary>Viewport y of the board's top reference point after set-up.</summary>
    public float YMax => yMax;

    /// <summary>Smoothed progress of the character along the board, 0 at its start, 1 at its end.</summary>
    public float Progress => oldt;

    /// <summary>The enemy budget of a level: log2 of the level in single precision, cut towards zero.</summary>
    public static int EnemyBudget(int level) => (int)MathF.Log2(level);

    /// <summary>Whether <paramref name="level"/> is a boss level: a truncating remainder of 0; an interval of 0 never is.</summary>
    public bool IsBossLevel(int level) => levelIntervalTillBoss != 0 && level % levelIntervalTillBoss == 0;

    /// <summary>Builds the board for <paramref name="level"/> (1 or more), creates the character and frames the camera.</summary>
    public void SetupScene(int level)
    {
        var loader = PatternLoader.instance;
        if (loader is null)
        {
            Log.Warning("BoardManager: there is no PatternLoader in the scene, so there is no board to build.");
            return;
        }

        _camera = Runtime.MainCamera;
        var budget = EnemyBudget(level);
        _characterCount = 0;
        _moverCount = 0;
        var length = 0;
        var first = true;
        var endToCome = true;
        var characterToCreate = true;
        var moreRows = minBoardLength > 0;

        do
        {
            Template? template;
            if (!moreRows)
            {
                template = loader.GetEndPattern();
                endToCome = false;
                if (template is null)
                {
                    Log.Warning("BoardManager: no end pattern was found, so this board has no goal.");
                    break;
                }
            }
            else if (first)
            {
                template = loader.GetStartPattern();
                first = false;
                if (template is null)
                {
                    Log.Warning("BoardManager: no start pattern was found; the board begins with a middle pattern.");
                    continue;
                }
            }
            else
            {
                template = ChooseMiddlePattern(loader, level, ref budget);
                if (template is null)
                {
                    Log.Warning($"BoardManager: no middle pattern was found for level {level}; the board goes on to its end pattern.");
                    moreRows = false;
                    continue;
                }
            }

            var gridZ = PlacePattern(template);

            if (characterToCreate)
            {
                characterToCreate = false;
                CreateCharacter();
            }

            length += gridZ;
            var wasMoreRows = moreRows;
            moreRows = length < minBoardLength;
            if (wasMoreRows && moreRows && gridZ <= 0)
            {
                Log.Warning($"BoardManager: pattern '{template.Name}' is {gridZ} rows long and cannot lengthen the board; the board goes on to its end pattern.");
                moreRows = false;
            }
        }
        while (moreRows || endToCome);

        // Each character runs at most a motion and a fall at once, the enemies still to rise from the lifts too, and
        // each tile or stand one motion (or one timed call) at a time; their routines are made now, not in play.
        var characters = patternParentContainer is null ? 1 : _characterCount + (activeCharacter.Exists() ? 1 : 0);
        Runtime.Routines.Reserve((2 * characters) + _moverCount);
        Runtime.TimedCalls.Reserve(_moverCount + characters);
        FrameCamera();
    }

    /// <summary>
    /// Takes the board down: enemies destroyed, bullets back to the pool, cells freed, then the character and
    /// every pattern go (at the end of the frame). The patterns this board laid go onto the pool's shelf
    /// (<see cref="PatternShelf"/>) with their tiles' visuals, to be laid again by a later board; a pattern the
    /// shelf cannot take hands its visuals back to the pool and is destroyed.
    /// </summary>
    public void ClearBoard()
    {
        var pool = XOLVObjectPool.instance;
        var shelf = pool.Exists() ? pool.Patterns : null;
        if (pool is null && spawnedPatterns.Count > 0)
        {
            Log.Warning("BoardManager: there is no object pool; tile visuals and bullets go down with the board.");
        }

        // One walk finds what the clear takes down: the bullets, which fly loose in the scene (so, with a pool to
        // take them back, the whole scene is walked, in scene order), and each pattern's characters (its enemies, the
        // player if it stands there), cells and tiles.
        // Nothing done below changes a tree before its turn comes: destroys wait for the end of the frame, and
        // neither a bullet going back to the pool nor a visual switched off touches another pattern.
        CollectForClear(bullets: pool is not null && spawnedPatterns.Count > 0);
        if (pool is not null)
        {
            foreach (var bullet in _bullets)
            {
                pool.ReleaseObject(bullet.SceneObject);
            }
        }

        _bullets.Clear();
        for (var i = spawnedPatterns.Count - 1; i >= 0; i--)
        {
            var pattern = spawnedPatterns[i];
            if (!pattern.Exists())
            {
                continue;
            }

            var found = _found[i];
            var characters = CollectionsMarshal.AsSpan(_characters)[found.Characters..found.CharactersEnd];
            var cells = CollectionsMarshal.AsSpan(_cells)[found.Cells..found.CellsEnd];
            foreach (var character in characters)
            {
                Destroy(character.SceneObject);
            }

            foreach (var cell in cells)
            {
                cell.occupied = false;
            }

            // A pattern the shelf keeps keeps its visuals too: switched off now, as the pool would switch them
            // off, they are its tiles' first children when it is laid again. The shelf is told what the walk found
            // in it, so that it need not walk it again.
            var shelved = shelf is not null && shelf.ShelveAtEndOfFrame(pattern, found.Walked ? found.Arrivals : null, characters, cells);
            for (var t = found.Tiles; t < found.TilesEnd; t++)
            {
                var tile = _tiles[t];
                if (tile.myPrefab.Exists())
                {
                    if (shelved)
                    {
                        tile.myPrefab.SetActive(false);
                    }
                    else if (pool is not null)
                    {
                        pool.ReleaseObject(tile.myPrefab);
                    }
                }

                tile.myPrefab = null;
            }
        }

        _characters.Clear();
        _cells.Clear();
        _tiles.Clear();
        _patternIndex.Clear();
        spawnedPatterns.Clear();
        spawnedPatternsEntrances.Clear();

        if (activeCharacter.Exists())
        {
            Destroy(activeCharacter);
        }

        if (patternParentContainer.Exists())
        {
            foreach (var child in patternParentContainer.Transform.Children)
            {
                if (shelf is null || !shelf.IsShelving(child.SceneObject))
                {
                    Destroy(child.SceneObject);
                }
            }
        }
    }

    /// <summary>
    /// The camera pan: follows the character's progress along a board that does not fit the view. The
    /// progress eases in physics steps; the camera is placed from it in <see cref="LateUpdate"/>.
    /// </summary>
    protected override void FixedUpdate()
    {
        prevOldt = oldt;
        if (!activeCharacter.Exists() || !boardOverflow)
        {
            return;
        }

        if (!_camera.Exists())
        {
            _camera = Runtime.MainCamera;
            if (_camera is null)
            {
                return;
            }
        }

        var t = (activeCharacter.Transform.Position.Z - initialCharacterZPosition) / (newPatternStartZ * PatternSettings.tiledSize);
        oldt = MathX.Lerp(oldt, t, Time.DeltaTime * 0.75f);
    }

    /// <summary>
    /// Places the panning camera for the frame, between the progress of the last two physics steps by the
    /// share of a step that has passed since the last one. Frames run more often than physics steps, so a
    /// camera moved only in the steps would stand still in every frame without one, and the board would
    /// judder against whatever moves every frame: a character riding a platform, a step in progress.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!activeCharacter.Exists() || !boardOverflow || !_camera.Exists())
        {
            return;
        }

        var share = MathX.Clamp01((Time.Time - Time.FixedTime) / Time.FixedDeltaTime);
        _camera.Transform.Position = MathX.Lerp(cameraXMaxPosition, cameraXMinPosition, MathX.Lerp(prevOldt, oldt, share));
    }

    private Template? ChooseMiddlePattern(PatternLoader loader, int level, ref int budget)
    {
        // Matched against the far-end openings of the pattern placed last; with none placed yet, any will do.
        var entrances = spawnedPatternsEntrances.Count > 0 ? spawnedPatternsEntrances[^1] : -1;
        if (budget >= 1 && Random.Range(0f, budget) > 0.5f)
        {
            var boss = IsBossLevel(level);
            Template? enemyPattern;
            if (level <= easyDifficultyIndex)
            {
                enemyPattern = boss ? loader.GetEnemyEasyBossPattern(entrances) : loader.GetEnemyEasyPattern(entrances);
            }
            else if (level <= easyDifficultyIndex + mediumDifficultyIndex)
            {
                enemyPattern = boss ? loader.GetEnemyMediumBossPattern(entrances) : loader.GetEnemyMediumPattern(entrances);
            }
            else
            {
                enemyPattern = boss ? loader.GetEnemyHardBossPattern(entrances) : loader.GetEnemyHardPattern(entrances);
            }

            if (enemyPattern is not null)
            {
                budget -= enemyPattern.GetPrototype(Runtime).GetComponent<Pattern>()?.enemyCount ?? 0;
                return enemyPattern;
            }
        }

        if (level < easyDifficultyIndex)
        {
            return loader.GetEasyPattern(entrances);
        }

        if (level < easyDifficultyIndex + mediumDifficultyIndex)
        {
            return loader.GetMediumPattern(entrances);
        }

        return loader.GetHardPattern(entrances);
    }

    /// <summary>
    /// Lays one pattern at the board's open end (one kept on the pool's shelf from an earlier board, or a new
    /// one), initialises its tiles and measures them; returns its length in rows.
    /// </summary>
    private int PlacePattern(Template template)
    {
        var shelf = XOLVObjectPool.instance is { } pool && pool.Exists() ? pool.Patterns : null;
        var instance = shelf?.Take(template);
        var shelved = instance is not null;
        if (instance is null)
        {
            instance = Runtime.Instantiate(template);
            instance.Name = template.Name;
            shelf?.Record(instance, template);
        }
        var record = instance.GetComponent<Pattern>();
        var gridZ = record?.gridZ ?? 0;
        if (record is null)
        {
            Log.Warning($"BoardManager: pattern '{template.Name}' carries no Pattern record; it is placed as 0 rows long.");
        }

        // A pattern's position is its centre line; an even length puts the centre half a row further on.
        if (gridZ % 2 == 0)
        {
            newPatternStartZ += 0.5f;
        }

        newPatternStartZ -= gridZ * 0.5f;
        if (patternParentContainer is not null)
        {
            instance.Transform.SetParent(patternParentContainer.Transform, false);
        }

        instance.Transform.LocalPosition = new Vector3(0f, 0f, newPatternStartZ * PatternSettings.tiledSize);

        // A shelved pattern wakes here, in its place, as a new one woke when it was made.
        instance.SetActive(true);

        // A character stepping from tile to tile is a child of the pattern for the step's length.
        instance.Transform.ReserveChildren(4);

        _tiles.Clear();
        if (shelved && shelf!.TryGetRecord(instance, out var point))
        {
            FindTilesAndCharacters(instance, point);
        }
        else
        {
            FindTilesAndCharacters(instance, instance.ActiveInHierarchy);
        }

        _laidTiles += _tiles.Count;

        // The camera stands still while the board is laid (it is framed at the end), so its matrices are read once.
        var view = _camera?.ViewMatrix ?? default;
        var projection = _camera?.ProjectionMatrix ?? default;
        foreach (var tile in _tiles)
        {
            tile.Initialize();
            if (_camera is null)
            {
                continue;
            }

            var position = tile.Transform.Position;
            var v = Camera.WorldToViewportPoint(position, view, projection);
            if (v.X > xMax)
            {
                xMax = v.X;
                xMaxPosition = position;
            }

            if (v.Y > yMax)
            {
                yMax = v.Y;
                yMaxPosition = position;
            }
        }

        newPatternStartZ -= gridZ * 0.5f;
        if (gridZ % 2 == 0)
        {
            newPatternStartZ -= 0.5f;
        }

        spawnedPatterns.Add(instance);
        spawnedPatternsEntrances.Add(record?.topEntrances ?? 0);
        return gridZ;
    }

    /// <summary>
    /// One walk of a pattern just laid: its active tiles into <see cref="_tiles"/>, depth first and the pattern
    /// first (as a search for active components runs), a count of the characters it holds, active or not, and
    /// of those its lifts will raise, and a count of its tiles and stands (each runs one motion at a time).
    /// </summary>
    private void FindTilesAndCharacters(SceneObject o, bool active)
    {
        active &= o.ActiveSelf;
        // Only behaviours are sought: the many objects holding only meshes and boxes are passed by.
        if (o.HasBehaviours)
        {
            foreach (var c in o.Components.AsSpan())
            {
                if (c.IsDestroyed)
                {
                    continue;
                }

                if (c is LevelTiles tile)
                {
                    _moverCount++;
                    if (tile is EnemySpawnPoint lift)
                    {
                        _characterCount += lift.numberOfEnemiesToSpawn;
                    }

                    if (active)
                    {
                        _tiles.Add(tile);
                    }
                }
                else if (c is XOLVCharacterController)
                {
                    _characterCount++;
                }
                else if (c is WeaponStand)
                {
                    _moverCount++;
                }
            }
        }

        foreach (var child in o.Transform.Children.AsSpan())
        {
            FindTilesAndCharacters(child.SceneObject, active);
        }
    }

    /// <summary>
    /// As <see cref="FindTilesAndCharacters(SceneObject, bool)"/> for a pattern just taken off the shelf, without
    /// walking its tiles' visuals: the shelf took every character out of it and holds its tiles and stands on its
    /// own objects (<paramref name="point"/>), whose visuals hold neither, so only what is not its own (the enemies
    /// made again) is walked. A board of shelved patterns is laid without a walk of its thousands of visual parts.
    /// </summary>
    private void FindTilesAndCharacters(SceneObject pattern, PatternRestorePoint point)
    {
        var active = pattern.ActiveInHierarchy;
        var root = pattern.Transform;
        foreach (var b in point.Behaviours)
        {
            var o = b.SceneObject;
            if (b.IsDestroyed || (o != pattern && o.Transform.Parent != root))
            {
                continue;
            }

            if (b is LevelTiles tile)
            {
                _moverCount++;
                if (tile is EnemySpawnPoint lift)
                {
                    _characterCount += lift.numberOfEnemiesToSpawn;
                }

                if (active && o.ActiveSelf)
                {
                    _tiles.Add(tile);
                }
            }
            else if (b is XOLVCharacterController)
            {
                _characterCount++;
            }
            else if (b is WeaponStand)
            {
                _moverCount++;
            }
        }

        var own = 0;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i).SceneObject;
            if (!point.OwnsInTurn(child, ref own))
            {
                FindTilesAndCharacters(child, active);
            }
        }
    }

    /// <summary>
    /// Fills <see cref="_found"/> for every laid pattern, and <see cref="_bullets"/> with every active bullet of
    /// the scene when <paramref name="bullets"/> is set, in the order a search for active components finds them.
    /// A pattern that is gone or inactive in the hierarchy finds nothing.
    /// </summary>
    private void CollectForClear(bool bullets)
    {
        _characters.Clear();
        _cells.Clear();
        _tiles.Clear();
        _bullets.Clear();
        _patternIndex.Clear();
        _found.Clear();
        _tiles.EnsureCapacity(_laidTiles);
        _cells.EnsureCapacity(_laidTiles);
        _laidTiles = 0;
        for (var i = 0; i < spawnedPatterns.Count; i++)
        {
            _found.Add(default);
            _patternIndex.TryAdd(spawnedPatterns[i], i);
        }

        if (bullets)
        {
            foreach (var root in Runtime.Roots)
            {
                CollectForClear(root, bullets: true, inPattern: false);
            }

            return;
        }

        for (var i = 0; i < spawnedPatterns.Count; i++)
        {
            var pattern = spawnedPatterns[i];
            if (pattern.Exists() && pattern.ActiveInHierarchy)
            {
                CollectForClear(pattern, bullets: false, inPattern: false);
            }
        }
    }

    /// <summary>
    /// One step of <see cref="CollectForClear(bool)"/>: <paramref name="o"/> and its descendants. In a pattern the walk
    /// goes on below inactive objects too, for the characters alone (the shelf destroys every character in a pattern
    /// it takes, active or not); tiles and cells are taken while the walk is among active objects.
    /// </summary>
    private void CollectForClear(SceneObject o, bool bullets, bool inPattern, bool active = true)
    {
        if (!o.ActiveSelf)
        {
            if (!inPattern)
            {
                return;
            }

            active = false;
        }

        var pattern = -1;
        if (!inPattern && _patternIndex.TryGetValue(o, out var index))
        {
            pattern = index;
            inPattern = true;
            _found[pattern] = new FoundInPattern(_characters.Count, _cells.Count, _tiles.Count, o.Transform.Arrivals);
        }

        // Only behaviours are sought: the many objects holding only meshes and boxes are passed by. Nothing here
        // changes a list it reads. A tile's visual that nothing has joined since the tile took it holds only its
        // cell, which is taken here without a walk of the visual (most of a board when it clears: what stood on a
        // visual leaves its mark on it).
        SceneObject? passed = null;
        if (o.HasBehaviours)
        {
            foreach (var c in o.Components.AsSpan())
            {
                if (c.IsDestroyed)
                {
                    continue;
                }

                // Tiles and cells first, the most of a board: what is one of the three is no bullet.
                if (inPattern)
                {
                    if (c is LevelTiles tile)
                    {
                        if (active)
                        {
                            _tiles.Add(tile);
                        }

                        if (passed is null && tile.HoldsOnlyItsCell(out var own))
                        {
                            passed = tile.myPrefab;
                            if (active && own is not null && passed!.ActiveSelf && own.SceneObject.ActiveSelf)
                            {
                                _cells.Add(own);
                            }
                        }

                        continue;
                    }

                    if (c is GroundCollider cell)
                    {
                        if (active)
                        {
                            _cells.Add(cell);
                        }

                        continue;
                    }

                    if (c is XOLVCharacterController character)
                    {
                        _characters.Add(character);
                        continue;
                    }
                }

                if (bullets && active && c is Bullet bullet)
                {
                    _bullets.Add(bullet);
                }
            }
        }

        foreach (var child in o.Transform.Children.AsSpan())
        {
            // Half of a board is leaves holding only a mesh or a box: passed by without a call. (Outside the
            // patterns a leaf may be an empty pattern, which the call still has to find.)
            var next = child.SceneObject;
            if (next == passed || (inPattern && !next.HasBehaviours && child.ChildCount == 0))
            {
                continue;
            }

            CollectForClear(next, bullets, inPattern, active);
        }

        if (pattern >= 0)
        {
            _found[pattern] = _found[pattern].Ending(_characters.Count, _cells.Count, _tiles.Count);
        }
    }

    private void CreateCharacter()
    {
        if (characterPrefab is null)
        {
            Log.Warning("BoardManager: no character template is set, so the board has no character.");
            return;
        }

        activeCharacter = Runtime.Instantiate(characterPrefab, Vector3.Zero, MathX.Euler(initialCharacterRotation));
        if (patternParentContainer is not null)
        {
            activeCharacter.Transform.SetParent(patternParentContainer.Transform);
        }

        var controller = activeCharacter.GetComponent<XOLVCharacterController>();
        if (controller is not null)
        {
            controller.movementStyle = movementStyle;
        }

        var marker = Runtime.Find(Tags.StartSymbol);
        Vector3 start;
        if (marker is not null)
        {
            start = marker.Transform.Position;
        }
        else
        {
            Log.Warning("BoardManager: there is no Start_Symbol on the board; the character starts at the first pattern's centre.");
            start = spawnedPatterns[0].Transform.Position;
        }

        var position = start + new Vector3(0f, PatternSettings.playerYOffset, 0f);
        activeCharacter.Transform.Position = position;
        initialCharacterZPosition = position.Z;
    }

    /// <summary>
    /// Frames the built board again for the window's current shape (a resized window): the camera goes back to
    /// where it stood before the board was framed, then the same framing runs; a board that pans goes on from
    /// where its pan had got to. Does nothing before the board has been framed once.
    /// </summary>
    public void Reframe()
    {
        if (_unframedCameraPosition is not { } before || !_camera.Exists())
        {
            return;
        }

        _camera.Transform.Position = before;
        boardOverflow = false;
        FrameCamera();
        if (boardOverflow)
        {
            _camera.Transform.Position = MathX.Lerp(cameraXMaxPosition, cameraXMinPosition, oldt);
        }
    }

    /// <summary>Centres the camera on the board, then decides from the board's right and top edges whether it pans.</summary>
    private void FrameCamera()
    {
        if (_camera is null)
        {
            Log.Warning("BoardManager: there is no main camera to frame the board with.");
            return;
        }

        var cameraTransform = _camera.Transform;
        _unframedCameraPosition = cameraTransform.Position;
        cameraTransform.Position += new Vector3(0f, 0f, newPatternStartZ * 0.5f * PatternSettings.tiledSize);

        xMax = _camera.WorldToViewportPoint(xMaxPosition + new Vector3(PatternSettings.tiledSize, 0f, 0f)).X;
        if (xMax > 1f)
        {
            boardOverflow = true;
        }

        cameraXMaxPosition = cameraXMinPosition = cameraTransform.Position;
        if (boardOverflow)
        {
            var s = _camera.WorldToViewportPoint(Vector3.UnitZ) - _camera.WorldToViewportPoint(Vector3.Zero);
            var m = (xMax - 1f) / s.X;
            cameraXMaxPosition = cameraTransform.Position + (m * Vector3.UnitZ);
            cameraXMinPosition = cameraTransform.Position + (m * -Vector3.UnitZ);
            cameraTransform.Position = cameraXMaxPosition;
        }

        yMax = _camera.WorldToViewportPoint(yMaxPosition + new Vector3(-3f * PatternSettings.tiledSize, 0f, 0f)).Y;
        if (yMax > 1f)
        {
            boardOverflow = true;
            var s = _camera.WorldToViewportPoint(Vector3.UnitY) - _camera.WorldToViewportPoint(Vector3.Zero);
            var m = (yMax - 1f) / s.Y;
            cameraXMaxPosition += m * Vector3.UnitY;
            cameraXMinPosition += m * -Vector3.UnitY;
        }
    }
}
