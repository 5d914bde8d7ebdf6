using System.Collections;
using System.Globalization;
using System.Numerics;
using Cryptstep.Colouring;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Timing;
using Cryptstep.Engine.UI;
using XOLV;

namespace Cryptstep;

/// <summary>
/// The floor-mode controller: the player clears one floor after another, each a board of patterns built in
/// one of two containers, while the camera frames the floor and pans along it as the player advances.
///
/// <para>Start-up loads the catalog, remembers the camera and rescales the horizontal margins for the screen.
/// The title is shown while <see cref="minGameTitleDisplayTime"/> runs down; on the first frame after it has
/// gone negative the (empty) container is framed and the introductory room with the player is placed. After
/// <see cref="introductionTime"/> the first hand-over brings floor 1 in; every goal reached brings the next.</para>
///
/// <para>The hand-over, the same for every floor (<see cref="ReachedGoal"/>):</para>
/// <list type="number">
/// <item><see cref="interFloorTransition"/> is set (the pan leaves the camera alone), the player is taken off
/// its cell (keeping its place) and the floor counter goes up.</item>
/// <item><see cref="currentPatternContainer"/> switches to the other container, and <see cref="CreateFloor"/>
/// builds the next floor there, 30 tiles ahead.</item>
/// <item><see cref="SetupCamera"/> frames it as it will lie at the origin and puts camera and container back.
/// A floor that fits the view gets its centred camera position as both its start and end position, so the
/// hand-over and <see cref="MoveCharacter"/> aim at it rather than at a position left over from an earlier floor.</item>
/// <item>The new floor is brought from 30 tiles ahead to join the far end of the old one. Over
/// <see cref="interFloorTransitionDuration"/> both slide back by the old floor's length, so the new floor comes
/// to the origin, while the camera glides to its start position and the player hops onto its start marker.</item>
/// <item><see cref="MoveCharacter"/> sets the player on the start marker and its cell, and the camera on the start
/// position; <see cref="ClearPrevPattern"/> removes the old floor with its enemies and every bullet, resets the
/// progress values and hands control back to the player; the old container returns to the origin, empty.</item>
/// </list>
/// <para>A player that dies (a fall, or the last life lost) ends the run: the game-over panel comes up and its
/// restart control loads the floor scene again through the fader.</para>
/// </summary>
public class MainGame : Behaviour
{
    /// <summary>The largest finite single-precision value, the start of the viewport minimums.</summary>
    private const float Largest = 3.4028235e38f;

    /// <summary>Rounds of fitting per framing position; four bring both margins within a thousandth.</summary>
    private const int FitPasses = 4;

    public SceneObject?[] patternContainers = [];

    public int currentPatternContainer = 0;

    public SceneObject? patternContainer1;

    public SceneObject? patternContainer2;

    public Template? characterPrefab;

    public MovementStyle movementStyle = MovementStyle.DISCRETE_JUMP;

    public bool flipVerticalInput = true;

    public bool flipHorizontalInput = true;

    /// <summary>The player; set when the introduction creates it.</summary>
    public SceneObject? activeCharacter;

    public Vector3 initialCharacterRotation;

    private float initialCharacterZPosition = 0f;
    private float currBoardProgressRate = 0f;
    private float prevBoardProgressRate = 0f;
    private bool patternsLoaded = false;
    private float minGameTitleDisplayTime = 2.0f;
    private float newPatternStartZ = 0f;
    private LevelTiles[] levelTiles = [];
    private readonly List<SceneObject> spawnedPatterns = [];
    private readonly List<int> spawnedPatternEntrances = [];

    public float xMax = -Largest;
    public float xMin = Largest;
    public float yMax = -Largest;
    public float yMin = Largest;

    private Vector3 xMaxPosition = Vector3.Zero;
    private Vector3 xMinPosition = Vector3.Zero;
    private Vector3 yMaxPosition = Vector3.Zero;
    private Vector3 yMinPosition = Vector3.Zero;

    public float camPadXMax = 0.125f;
    public float camPadXMin = 0.1f;
    public float camPadYMax = 0.225f;
    public float camPadYMin = 0.125f;

    private float widthToHeightRatio = 1.33f;
    private Vector3 minCameraPosition = Vector3.Zero;
    private Vector3 maxCameraPosition = Vector3.Zero;
    private bool floorOverflowsCameraBounds = false;
    private bool interFloorTransition = false;
    private Vector3 initialCameraPosition = Vector3.Zero;
    private float interFloorTransitionDuration = 0.875f;
    private float patternTransitionAmount = 30f;
    private int floor = 1;

    public int minBoardLength = 13;
    public int easyDifficultyIndex = 5;
    public int mediumDifficultyIndex = 10;
    public int floorIntervalTillBoss = 5;

    private bool boardOverflow = false;

    // ---- the hand-over and the run around it ----

    /// <summary>Seconds the introductory room is shown before the first floor comes in.</summary>
    public float introductionTime = 1f;

    /// <summary>Shown from start-up until the introduction (the mode's title card).</summary>
    public SceneObject? titlePanel;

    /// <summary>Shows "Floor N" for a while each time a floor comes in.</summary>
    public Label? floorTitleText;

    /// <summary>The running floor label.</summary>
    public Label? floorText;

    /// <summary>The running gold label.</summary>
    public Label? goldText;

    /// <summary>Brought into view when the run ends.</summary>
    public SceneObject? gameOverPanel;

    /// <summary>Reloads the scene for a restart, with a fade.</summary>
    public ScreenFader? screenFader;

    /// <summary>Name of this scene, loaded again by a restart.</summary>
    public string restartSceneName = "";

    /// <summary>Seconds the "Floor N" title stays up after a floor is in place.</summary>
    public float floorTitleTime = 1.5f;

    private static readonly Vector3 Shown = Vector3.Zero;
    private static readonly Vector3 Hidden = new(0f, -800f, 0f);

    private int gold;
    private bool runStarted;
    private bool gameOver;
    private float floorTitleLeft;
    private Routine? handOver;
    private Action? pauseCommand;
    private Action? restartCommand;

    public float InitialCharacterZPosition => initialCharacterZPosition;

    public float CurrBoardProgressRate => currBoardProgressRate;

    public float PrevBoardProgressRate => prevBoardProgressRate;

    public bool PatternsLoaded => patternsLoaded;

    public float MinGameTitleDisplayTime
    {
        get => minGameTitleDisplayTime;
        set => minGameTitleDisplayTime = value;
    }

    /// <summary>Running row of the next pattern; the floor's length in rows once built.</summary>
    public float NewPatternStartZ => newPatternStartZ;

    public IReadOnlyList<LevelTiles> LevelTilesScratch => levelTiles;

    /// <summary>Every placed pattern in placement order, across both containers.</summary>
    public IReadOnlyList<SceneObject> SpawnedPatterns => spawnedPatterns;

    /// <summary>The far-end openings of <see cref="SpawnedPatterns"/>, entry by entry.</summary>
    public IReadOnlyList<int> SpawnedPatternEntrances => spawnedPatternEntrances;

    public Vector3 XMaxPosition => xMaxPosition;

    public Vector3 XMinPosition => xMinPosition;

    public Vector3 YMaxPosition => yMaxPosition;

    public Vector3 YMinPosition => yMinPosition;

    public float WidthToHeightRatio => widthToHeightRatio;

    public Vector3 MinCameraPosition => minCameraPosition;

    public Vector3 MaxCameraPosition => maxCameraPosition;

    public bool FloorOverflowsCameraBounds => floorOverflowsCameraBounds;

    /// <summary>A hand-over is in progress (the pan rests, the framing restores what it moves); set only by the hand-over (and tests).</summary>
    public bool InterFloorTransition
    {
        get => interFloorTransition;
        internal set => interFloorTransition = value;
    }

    public Vector3 InitialCameraPosition => initialCameraPosition;

    public float InterFloorTransitionDuration
    {
        get => interFloorTransitionDuration;
        set => interFloorTransitionDuration = value;
    }

    public float PatternTransitionAmount => patternTransitionAmount;

    /// <summary>The floor being played (or, during a hand-over, the one coming in); 0 before the first.</summary>
    public int Floor => runStarted ? floor : 0;

    public bool BoardOverflow => boardOverflow;

    public int Gold => gold;

    /// <summary>The run is over: the player died and the game-over panel is up.</summary>
    public bool IsGameOver => gameOver;

    /// <summary>A hand-over's slide is running.</summary>
    public bool HandOverRunning => handOver is { IsDone: false };

    /// <summary>Game time at which the floor being played was built: its tiles' rhythms count from here, not from the knight's landing.</summary>
    public float FloorBuildTime { get; private set; }

    /// <summary>Whether floor <paramref name="f"/> is a boss floor: a truncating remainder of 0; an interval of 0 never is.</summary>
    public bool IsBossFloor(int f) => floorIntervalTillBoss != 0 && f % floorIntervalTillBoss == 0;

    /// <summary>Builds floor <paramref name="floor"/> (1 for the first) into the current container, 30 tiles ahead.</summary>
    public void CreateFloor(int floor)
    {
        var container = CurrentContainer();
        var loader = PatternLoader.instance;
        if (container is null || loader is null)
        {
            Log.Warning(container is null
                ? "MainGame: there is no pattern container to build a floor in."
                : "MainGame: there is no PatternLoader, so no floor can be built.");
            return;
        }

        container.Transform.LocalPosition = new Vector3(0f, 0f, patternTransitionAmount * PatternSettings.tiledSize);
        newPatternStartZ = 0f;
        var budget = BoardManager.EnemyBudget(floor);
        var length = 0;
        var more = minBoardLength > 0;
        var first = true;
        var open = true;
        do
        {
            Template? template;
            if (more)
            {
                if (first)
                {
                    template = loader.GetStartPattern();
                    if (template is null)
                    {
                        Log.Warning("MainGame: no start pattern was found; the floor begins with a middle pattern.");
                    }
                }
                else
                {
                    template = ChooseMiddlePattern(loader, floor, ref budget);
                    if (template is null)
                    {
                        Log.Warning($"MainGame: no middle pattern was found for floor {floor}; the floor goes on to its end pattern.");
                        more = false;
                        first = false;
                        continue;
                    }
                }

                first = false;
            }
            else
            {
                template = loader.GetEndPattern();
                open = false;
                if (template is null)
                {
                    Log.Warning("MainGame: no end pattern was found, so this floor has no goal.");
                    break;
                }
            }

            if (template is null)
            {
                continue;
            }

            var gridZ = PlacePattern(template, container);
            length += gridZ;
            var wasMore = more;
            more = length < minBoardLength;
            if (wasMore && more && gridZ <= 0)
            {
                Log.Warning($"MainGame: pattern '{template.Name}' is {gridZ} rows long and cannot lengthen the floor; the floor goes on to its end pattern.");
                more = false;
            }
        }
        while (more || open);
    }

    /// <summary>Removes the other container's patterns (their enemies, tile visuals and every bullet), then re-arms for the new floor.</summary>
    public void ClearPrevPattern()
    {
        var other = OtherContainer();
        var pool = XOLVObjectPool.instance;
        for (var index = spawnedPatterns.Count - 1; index >= 0; index--)
        {
            var pattern = spawnedPatterns[index];
            if (!pattern.Exists() || other is null || pattern.Transform.Parent != other.Transform)
            {
                continue;
            }

            foreach (var enemy in pattern.GetComponentsInChildren<XOLVAIController>())
            {
                Destroy(enemy.SceneObject);
            }

            if (pool is not null)
            {
                foreach (var bullet in Runtime.FindComponents<Bullet>())
                {
                    pool.ReleaseObject(bullet.SceneObject);
                }
            }

            foreach (var cell in pattern.GetComponentsInChildren<GroundCollider>())
            {
                cell.occupied = false;
            }

            levelTiles = [.. pattern.GetComponentsInChildren<LevelTiles>()];
            foreach (var tile in levelTiles)
            {
                if (tile.myPrefab.Exists() && pool is not null)
                {
                    pool.ReleaseObject(tile.myPrefab);
                }

                tile.myPrefab = null;
            }

            spawnedPatterns.RemoveAt(index);
            spawnedPatternEntrances.RemoveAt(index);
            Destroy(pattern);
        }

        currBoardProgressRate = 0f;
        prevBoardProgressRate = 0f;
        if (activeCharacter.Exists())
        {
            initialCharacterZPosition = activeCharacter.Transform.Position.Z;
        }

        interFloorTransition = false;
        if (activeCharacter.Exists() && activeCharacter.GetComponent<XOLVCharacterController>() is { } controller)
        {
            controller.activate = true;
        }
    }

    /// <summary>The player stood on the goal: the next floor comes in. Bound to the hub's next-level event.</summary>
    public void ReachedGoal()
    {
        if (interFloorTransition || gameOver || !activeCharacter.Exists())
        {
            return;
        }

        if (runStarted)
        {
            floor++;
        }

        runStarted = true;
        handOver = StartRoutine(HandOver());
    }

    /// <summary>Toggles the time scale between 0 and 1 (the pause button).</summary>
    public void Pause() => Time.TimeScale = MathX.Approximately(Time.TimeScale, 0f) ? 1f : 0f;

    /// <summary>Starts a new run: the scene is loaded again through the fader (the restart button).</summary>
    public void RestartRun()
    {
        Time.TimeScale = 1f;
        if (screenFader.Exists() && restartSceneName.Length > 0)
        {
            if (!screenFader.IsClosing)
            {
                screenFader.EndScene(restartSceneName);
            }
        }
        else if (Runtime.Scenes.ActiveScene is { } scene)
        {
            Runtime.Scenes.Load(scene.BuildIndex);
        }
    }

    protected override void Awake()
    {
        pauseCommand = Pause;
        restartCommand = RestartRun;
        ClaimCommands();
    }

    protected override void Start()
    {
        if (PatternLoader.instance is { } loader)
        {
            loader.LoadPatterns();
        }
        else
        {
            Log.Warning("MainGame: there is no PatternLoader, so no patterns can be loaded.");
        }

        if (Runtime.MainCamera is { } camera)
        {
            initialCameraPosition = camera.Transform.Position;
        }

        var f = widthToHeightRatio / ((float)Runtime.Screen.Width / Runtime.Screen.Height);
        camPadXMax *= f;
        camPadXMin *= f;

        if (XOLVManager.instance is { } hub)
        {
            hub.nextLevelEvents?.AddListener(ReachedGoal);
            hub.coinPickupEvents?.AddListener(PickedUpCoin);
            hub.potSmashEvents?.AddListener(SmashedPot);
        }

        SetText(goldText, "0");
        SetText(floorText, "");
        SetText(floorTitleText, "");
        if (gameOverPanel is not null)
        {
            gameOverPanel.Transform.LocalPosition = Hidden;
        }
    }

    protected override void Update()
    {
        // A level-mode controller that came along from the menu clears the commands as it goes.
        if (GameFlowCommands.Restart != restartCommand)
        {
            ClaimCommands();
        }

        if (minGameTitleDisplayTime >= 0f)
        {
            minGameTitleDisplayTime -= Time.DeltaTime;
            return;
        }

        if (!patternsLoaded && PatternLoader.instance is { patternsLoaded: true } && PatternSettings.patternPath.Length > 0)
        {
            patternsLoaded = true;
            SetupCamera();
            SpawnIntroductoryPattern();
            titlePanel?.SetActive(false);
            if (activeCharacter.Exists())
            {
                Invoke(nameof(BeginFirstFloor), introductionTime);
            }
            else
            {
                StartWithoutIntroduction();
            }
        }

        if (floorTitleLeft > 0f && !interFloorTransition)
        {
            floorTitleLeft -= Time.DeltaTime;
            if (floorTitleLeft <= 0f)
            {
                SetText(floorTitleText, "");
            }
        }

        if (patternsLoaded && !gameOver && !activeCharacter.Exists())
        {
            GameOver();
        }
    }

    /// <summary>The camera pan, after all per-frame work, so it sees the player where this frame left it.</summary>
    protected override void LateUpdate()
    {
        if (!activeCharacter.Exists() || !floorOverflowsCameraBounds || interFloorTransition)
        {
            return;
        }

        if (Runtime.MainCamera is not { } camera)
        {
            return;
        }

        var target = MathF.Max(0f, activeCharacter.Transform.Position.Z - initialCharacterZPosition) / (newPatternStartZ * PatternSettings.tiledSize);
        var p = MathX.Lerp(prevBoardProgressRate, target, Time.DeltaTime * 0.75f);
        currBoardProgressRate = prevBoardProgressRate = p;
        camera.Transform.Position = MathX.Lerp(minCameraPosition, maxCameraPosition, p);
    }

    protected override void OnDestroy()
    {
        if (XOLVManager.instance is { } hub)
        {
            hub.nextLevelEvents?.RemoveListener(ReachedGoal);
            hub.coinPickupEvents?.RemoveListener(PickedUpCoin);
            hub.potSmashEvents?.RemoveListener(SmashedPot);
        }

        if (GameFlowCommands.Restart == restartCommand)
        {
            GameFlowCommands.Clear();
        }
    }

    private void ClaimCommands()
    {
        GameFlowCommands.Pause = pauseCommand;
        GameFlowCommands.Restart = restartCommand;
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static string FloorLabel(int number) => "Floor " + number.ToString(CultureInfo.InvariantCulture);

    private SceneObject? CurrentContainer() =>
        currentPatternContainer >= 0 && currentPatternContainer < patternContainers.Length ? patternContainers[currentPatternContainer] : null;

    private SceneObject? OtherContainer() =>
        patternContainers.Length == 2 ? patternContainers[(currentPatternContainer + 1) % 2] : null;

    /// <summary>The middle pattern for floor <paramref name="f"/>: an enemy pattern while the budget allows and the draw says so, else a plain one of the floor's tier.</summary>
    private Template? ChooseMiddlePattern(PatternLoader loader, int f, ref int budget)
    {
        var m = spawnedPatternEntrances.Count > 0 ? spawnedPatternEntrances[^1] : -1;
        Template? template = null;
        if (budget >= 1 && Random.Range(0f, budget) > 0.5f)
        {
            var boss = IsBossFloor(f);
            if (f <= easyDifficultyIndex)
            {
                template = boss ? loader.GetEnemyEasyBossPattern(m) : loader.GetEnemyEasyPattern(m);
            }
            else if (f <= easyDifficultyIndex + mediumDifficultyIndex)
            {
                template = boss ? loader.GetEnemyMediumBossPattern(m) : loader.GetEnemyMediumPattern(m);
            }
            else
            {
                template = boss ? loader.GetEnemyHardBossPattern(m) : loader.GetEnemyHardPattern(m);
            }

            if (template is not null)
            {
                budget -= template.GetPrototype(Runtime).GetComponent<Pattern>()?.enemyCount ?? 0;
            }
        }

        if (template is null)
        {
            if (f < easyDifficultyIndex)
            {
                template = loader.GetEasyPattern(m);
            }
            else if (f < easyDifficultyIndex + mediumDifficultyIndex)
            {
                template = loader.GetMediumPattern(m);
            }
            else
            {
                template = loader.GetHardPattern(m);
            }
        }

        return template;
    }

    /// <summary>Places one pattern at the container's open end, turned round, and initialises its tiles; returns its rows.</summary>
    private int PlacePattern(Template template, SceneObject container)
    {
        var instance = Runtime.Instantiate(template);
        instance.Name = template.Name;
        var record = instance.GetComponent<Pattern>();
        if (record is null)
        {
            Log.Warning($"MainGame: pattern '{template.Name}' carries no Pattern record; it is placed as 0 rows long.");
        }

        var g = record?.gridZ ?? 0;
        if (g % 2 == 0)
        {
            newPatternStartZ -= 0.5f;
        }

        newPatternStartZ += g * 0.5f;
        instance.Transform.SetParent(container.Transform, false);
        instance.Transform.LocalPosition = new Vector3(0f, 0f, newPatternStartZ * PatternSettings.tiledSize);
        instance.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);

        levelTiles = [.. instance.GetComponentsInChildren<LevelTiles>()];
        foreach (var tile in levelTiles)
        {
            tile.Initialize();
        }

        newPatternStartZ += g * 0.5f;
        if (g % 2 == 0)
        {
            newPatternStartZ += 0.5f;
        }

        spawnedPatterns.Add(instance);
        spawnedPatternEntrances.Add(record?.topEntrances ?? 0);
        if (record is { type: Pattern.Type.Enemy } && record.enemyType is Pattern.EnemyType.Easy_Boss or Pattern.EnemyType.Medium_Boss or Pattern.EnemyType.Hard_Boss)
        {
            // A boss pattern's enemies wear the boss colours of their own model.
            foreach (var enemy in instance.GetComponentsInChildren<XOLVAIController>())
            {
                BossVariant.Apply(enemy.SceneObject);
            }
        }

        return g;
    }

    /// <summary>Frames the current container: the camera positions that show its start and its end within the margins.</summary>
    internal void SetupCamera()
    {
        floorOverflowsCameraBounds = false;
        xMax = -Largest;
        xMin = Largest;
        yMax = -Largest;
        yMin = Largest;

        var container = CurrentContainer();
        var camera = Runtime.MainCamera;
        if (container is null || camera is null)
        {
            Log.Warning(container is null ? "MainGame: there is no pattern container to frame." : "MainGame: there is no main camera to frame the floor with.");
            return;
        }

        var containerTransform = container.Transform;
        var cameraTransform = camera.Transform;
        var c0 = containerTransform.Position;
        containerTransform.Position = Vector3.Zero;
        var k0 = cameraTransform.Position;
        cameraTransform.Position = initialCameraPosition + new Vector3(0f, 0f, newPatternStartZ * 0.5f * PatternSettings.tiledSize);

        levelTiles = [.. container.GetComponentsInChildren<LevelTiles>()];
        foreach (var tile in levelTiles)
        {
            var position = tile.Transform.Position;
            var v = camera.WorldToViewportPoint(position);
            if (v.X > xMax)
            {
                xMax = v.X;
                xMaxPosition = position;
            }

            if (v.X < xMin)
            {
                xMin = v.X;
                xMinPosition = position;
            }

            if (v.Y > yMax)
            {
                yMax = v.Y;
                yMaxPosition = position;
            }

            if (v.Y < yMin)
            {
                yMin = v.Y;
                yMinPosition = position;
            }
        }

        var wide = xMin < camPadXMin || xMax > 1f - camPadXMax;
        var tall = yMin < camPadYMin || yMax > 1f - camPadYMax;
        // Under perspective a move along y also shifts the view across, and neither is quite linear: the
        // pair of fits is repeated from where the last one left the camera until both margins hold.
        if (wide)
        {
            for (var pass = 0; pass < FitPasses; pass++)
            {
                xMin = pass == 0 ? xMin : camera.WorldToViewportPoint(xMinPosition).X;
                Fit(camera, xMin, xMinPosition, camPadXMin, Vector3.UnitZ, horizontal: true);
                yMin = camera.WorldToViewportPoint(yMinPosition).Y;
                Fit(camera, yMin, yMinPosition, camPadYMin, Vector3.UnitY, horizontal: false);
            }

            minCameraPosition = cameraTransform.Position;
            for (var pass = 0; pass < FitPasses; pass++)
            {
                xMax = camera.WorldToViewportPoint(xMaxPosition).X;
                Fit(camera, xMax, xMaxPosition, 1f - camPadXMax, Vector3.UnitZ, horizontal: true);
                yMax = camera.WorldToViewportPoint(yMaxPosition).Y;
                Fit(camera, yMax, yMaxPosition, 1f - camPadYMax, Vector3.UnitY, horizontal: false);
            }

            maxCameraPosition = cameraTransform.Position;
            floorOverflowsCameraBounds = true;
        }
        else if (tall)
        {
            for (var pass = 0; pass < FitPasses; pass++)
            {
                yMin = camera.WorldToViewportPoint(yMinPosition).Y;
                Fit(camera, yMin, yMinPosition, camPadYMin, Vector3.UnitY, horizontal: false);
            }

            minCameraPosition = cameraTransform.Position;
            for (var pass = 0; pass < FitPasses; pass++)
            {
                yMax = camera.WorldToViewportPoint(yMaxPosition).Y;
                Fit(camera, yMax, yMaxPosition, 1f - camPadYMax, Vector3.UnitY, horizontal: false);
            }

            maxCameraPosition = cameraTransform.Position;
            floorOverflowsCameraBounds = true;
        }

        if (interFloorTransition)
        {
            cameraTransform.Position = k0;
            containerTransform.Position = c0;
        }
    }

    /// <summary>
    /// Moves the camera along <paramref name="axis"/> so that the viewport component of <paramref name="reference"/>
    /// goes from <paramref name="measured"/> to <paramref name="target"/>, from its change over one unit of movement.
    /// </summary>
    private static void Fit(Camera camera, float measured, Vector3 reference, float target, Vector3 axis, bool horizontal)
    {
        var t = camera.Transform;
        var k = t.Position;
        t.Position = k + axis;
        var moved = camera.WorldToViewportPoint(reference);
        var c1 = horizontal ? moved.X : moved.Y;
        t.Position = k;
        var perUnit = c1 - measured;
        if (perUnit == 0f)
        {
            // The view does not change along this axis: there is nothing to fit with.
            return;
        }

        t.Position = k + (axis * ((target - measured) / perUnit));
    }

    /// <summary>Places the introductory room in the current container and, the first time, the player on its start.</summary>
    internal void SpawnIntroductoryPattern()
    {
        var container = CurrentContainer();
        var template = PatternLoader.instance?.GetIntroductoryPattern();
        if (template is null || container is null)
        {
            if (container is null)
            {
                Log.Warning("MainGame: there is no pattern container for the introduction.");
            }

            return;
        }

        PlacePattern(template, container);
        if (activeCharacter.Exists() || characterPrefab is null)
        {
            if (characterPrefab is null)
            {
                Log.Warning("MainGame: no character template is set, so floor mode has no player.");
            }

            return;
        }

        CreateCharacter(container);
        var marker = Runtime.Find(Tags.StartSymbol);
        if (marker is null)
        {
            Log.Warning("MainGame: there is no Start_Symbol in the introduction; the player starts at the origin.");
        }

        activeCharacter!.Transform.Position = (marker?.Transform.Position ?? Vector3.Zero) + new Vector3(0f, PatternSettings.playerYOffset, 0f);
        initialCharacterZPosition = activeCharacter.Transform.Position.Z;
    }

    private void CreateCharacter(SceneObject container)
    {
        activeCharacter = Runtime.Instantiate(characterPrefab!, Vector3.Zero, MathX.Euler(initialCharacterRotation));
        activeCharacter.Transform.SetParent(container.Transform);
        if (activeCharacter.GetComponent<XOLVPlayerController>() is { } player)
        {
            player.movementStyle = movementStyle;
        }
    }

    /// <summary>
    /// A library without an introductory room: floor 1 is built straight into the current container, brought
    /// to the origin and framed, and the player is created on its start, so the run still begins.
    /// </summary>
    private void StartWithoutIntroduction()
    {
        var container = CurrentContainer();
        if (container is null || characterPrefab is null)
        {
            return;
        }

        runStarted = true;
        FloorBuildTime = Time.Time;
        CreateFloor(floor);
        container.Transform.Position = Vector3.Zero;
        SetupCamera();
        if (!floorOverflowsCameraBounds)
        {
            minCameraPosition = maxCameraPosition = initialCameraPosition + new Vector3(0f, 0f, newPatternStartZ * 0.5f * PatternSettings.tiledSize);
        }

        CreateCharacter(container);
        MoveCharacter();
        ClearPrevPattern();
        SetText(floorText, FloorLabel(floor));
        SetText(floorTitleText, FloorLabel(floor));
        floorTitleLeft = floorTitleTime;
    }

    /// <summary>Puts the player on the current floor's start marker and its cell, and the camera at the floor's start position.</summary>
    internal void MoveCharacter()
    {
        if (!activeCharacter.Exists())
        {
            return;
        }

        var container = CurrentContainer();
        var p = Vector3.Zero;
        foreach (var marker in Runtime.FindObjectsWithTag(Tags.StartSymbol))
        {
            if (container is not null && marker.Transform.Root == container.Transform)
            {
                p = marker.Transform.Position;
                break;
            }
        }

        activeCharacter.Transform.Position = p + new Vector3(0f, PatternSettings.playerYOffset, 0f);
        if (activeCharacter.GetComponent<XOLVPlayerController>() is { } player)
        {
            // The floor has just moved into place: the ground below must be seen where it is now.
            Physics.SyncTransforms();
            player.setFirstParent = true;
            player.CheckGround();
        }

        if (Runtime.MainCamera is { } camera)
        {
            camera.Transform.Position = minCameraPosition;
        }
    }

    /// <summary>The first floor after the introduction. Runs only as the timed call "BeginFirstFloor".</summary>
    private void BeginFirstFloor() => ReachedGoal();

    private IEnumerator HandOver()
    {
        interFloorTransition = true;
        var player = activeCharacter!;
        if (player.GetComponent<XOLVCharacterController>() is { } controller)
        {
            controller.activate = false;
            if (controller.parentGroundCollider is { } cell)
            {
                cell.occupied = false;
                controller.parentGroundCollider = null;
            }
        }

        player.Transform.SetParent(null, true);

        var oldContainer = CurrentContainer();
        var oldLength = newPatternStartZ * PatternSettings.tiledSize;
        currentPatternContainer = (currentPatternContainer + 1) % 2;
        var newContainer = CurrentContainer();
        FloorBuildTime = Time.Time;
        CreateFloor(floor);
        SetupCamera();
        if (!floorOverflowsCameraBounds)
        {
            // A floor that fits is shown centred, from start to end.
            minCameraPosition = maxCameraPosition = initialCameraPosition + new Vector3(0f, 0f, newPatternStartZ * 0.5f * PatternSettings.tiledSize);
        }

        SetText(floorText, FloorLabel(floor));
        SetText(floorTitleText, IsBossFloor(floor) ? FloorLabel(floor) + " - boss floor" : FloorLabel(floor));

        var camera = Runtime.MainCamera;
        var cameraFrom = camera?.Transform.Position ?? Vector3.Zero;
        var playerFrom = player.Transform.Position;
        // Built 30 tiles ahead, the new floor is brought up to join the end of the old one, so the slide
        // shows the way on rather than an empty gap (a short introduction would leave most of 120 units bare).
        var ahead = new Vector3(0f, 0f, oldLength > 0f ? oldLength : patternTransitionAmount * PatternSettings.tiledSize);
        if (newContainer is not null)
        {
            newContainer.Transform.Position = ahead;
        }

        var start = StartMarkerOf(newContainer);
        var t = 0f;
        while (t < 1f)
        {
            yield return null;
            if (!player.Exists())
            {
                yield break;
            }

            t = interFloorTransitionDuration > 0f ? MathX.Clamp01(t + (Time.DeltaTime / interFloorTransitionDuration)) : 1f;
            var s = t * t * (3f - (2f * t));
            if (newContainer is not null)
            {
                newContainer.Transform.Position = ahead * (1f - s);
            }

            if (oldContainer is not null)
            {
                oldContainer.Transform.Position = -ahead * s;
            }

            if (camera.Exists())
            {
                camera.Transform.Position = Vector3.Lerp(cameraFrom, minCameraPosition, s);
            }

            var startNow = (start?.Transform.Position ?? Vector3.Zero) + new Vector3(0f, PatternSettings.playerYOffset, 0f);
            player.Transform.Position = Vector3.Lerp(playerFrom, startNow, s) + new Vector3(0f, 6f * MathF.Sin(MathF.PI * t), 0f);
        }

        MoveCharacter();
        ClearPrevPattern();
        if (oldContainer is not null)
        {
            oldContainer.Transform.Position = Vector3.Zero;
        }

        floorTitleLeft = floorTitleTime;
        HazardPalette.Of(Runtime)?.Refresh();
    }

    private static SceneObject? StartMarkerOf(SceneObject? container)
    {
        if (container is null)
        {
            return null;
        }

        foreach (var marker in container.Runtime.FindObjectsWithTag(Tags.StartSymbol))
        {
            if (marker.Transform.Root == container.Transform)
            {
                return marker;
            }
        }

        return null;
    }

    private void GameOver()
    {
        gameOver = true;
        if (handOver is { IsDone: false })
        {
            StopRoutine(handOver);
        }

        if (gameOverPanel is not null)
        {
            gameOverPanel.Transform.LocalPosition = Shown;
        }
    }

    private void PickedUpCoin(Vector3 position)
    {
        gold += 5;
        SetText(goldText, gold.ToString(CultureInfo.InvariantCulture));
    }

    private void SmashedPot(Vector3 position)
    {
        gold += 20;
        SetText(goldText, gold.ToString(CultureInfo.InvariantCulture));
    }
}
