using System.Globalization;
using System.Numerics;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.UI;
using Cryptstep.Platform;
using XOLV;

namespace Cryptstep;

/// <summary>
/// Runs level mode from the title menu to game over: menu → level set-up → play → level complete → next
/// level, and play → game over → restart at level 1. Every level is a fresh load of the same scene; this
/// controller survives the loads, carries the level number and the gold, finds each new scene's board
/// and labels by name, and has the board built and cleared. It also adds gold for coins and pots with a
/// floating text, plays the flow's sounds, toggles pause and shows an interstitial advert after each level
/// and on game over.
///
/// <para>It belongs on the main camera's object: the first one created becomes <see cref="instance"/> and
/// keeps its camera across loads (a reloaded scene's copy removes itself), and after each load it puts
/// the camera back where it started, undoing the board's pans.</para>
/// </summary>
public class Main : Behaviour
{
    private static readonly Vector3 Shown = Vector3.Zero;
    private static readonly Vector3 Hidden = new(0f, -800f, 0f);

    /// <summary>The live game flow controller.</summary>
    public static Main? instance;

    /// <summary>Template of the floating gold text; its first child carries the label.</summary>
    public Template? floatingTextPrefab;

    /// <summary>Played when a coin is picked up.</summary>
    public AudioClip? pickup1;

    /// <summary>Played when a pot is smashed.</summary>
    public AudioClip? pickup2;

    /// <summary>Played by <see cref="StartGame"/> and <see cref="RestartGame"/>.</summary>
    public AudioClip? buttonClip;

    /// <summary>Played on game over.</summary>
    public AudioClip? clipOver;

    /// <summary>Played when a level's scene has finished loading.</summary>
    public AudioClip? clipLevel;

    /// <summary>Plays all of the above; without it every sound is skipped.</summary>
    public AudioSource? myAudio;

    private BoardManager? boardScript;
    private SceneObject? uiCanvas;
    private SceneObject? menuPanel;
    private SceneObject? levelPanel;
    private SceneObject? gameOverPanel;
    private Label? levelText;
    private Label? goldText;
    private Label? scoreText;

    /// <summary>The current level number.</summary>
    public int level = 1;

    private bool doingSetup = true;
    private int gold = 0;
    private int potScore = 20;
    private int coinScore = 5;

    /// <summary>Pickups a hop apart overlap their texts: a second each, a hop under half a second.</summary>
    private const int FloatingTextsReady = 4;

    private readonly GoldTexts _numbers = new();
    private bool gameStarted = false;
    private Vector3 initialCameraPosition = Vector3.Zero;

    /// <summary>Application id for the advertising service.</summary>
    public string APP_ID = "";

    /// <summary>The one advertising zone used for every request.</summary>
    public string zoneIds = "";

    private InterstitialAd? _ad;

    private AdvertisingService? _ads;

    /// <summary>True whenever no level is being played (menu, set-up, level complete, game over).</summary>
    public bool DoingSetup => doingSetup;

    public int Gold => gold;

    public bool GameStarted => gameStarted;

    /// <summary>Where this object stood when it was created; it returns there after every scene load.</summary>
    public Vector3 InitialCameraPosition => initialCameraPosition;

    /// <summary>The board of the current level, or null while none is held.</summary>
    public BoardManager? BoardScript => boardScript;

    /// <summary>The advert last handed over by the advertising service.</summary>
    public InterstitialAd? KeptAd => _ad;

    /// <summary>Leaves the menu; the level is set up a second later. Bound to the menu's start button.</summary>
    public void StartGame()
    {
        gameStarted = true;
        SetLocalPosition(menuPanel, Hidden);
        Invoke(nameof(InitGame), 1f);
        PlaySound(buttonClip);
    }

    /// <summary>Throws the current run away and starts again at level 1. Called by the restart button.</summary>
    public void RestartGame()
    {
        SetLocalPosition(gameOverPanel, Hidden);
        level = 0;
        gold = 0;
        boardScript?.ClearBoard();
        boardScript = null;
        Invoke(nameof(ReloadLevel), 0.125f);
        PlaySound(buttonClip);
    }

    /// <summary>The player reached the goal: clear the board and load the next level.</summary>
    public void ReachedGoal()
    {
        SetText(levelText, "");
        levelPanel?.SetActive(true);
        doingSetup = true;
        boardScript?.ClearBoard();
        boardScript = null;
        Invoke(nameof(ReloadLevel), 0.5f);
    }

    /// <summary>A pot was smashed at <paramref name="position"/> (world space).</summary>
    public void SmashedPot(Vector3 position)
    {
        gold += potScore;
        SetText(goldText, _numbers.Of(gold));
        ShowFloatingText(position, _numbers.Plus(potScore));
        PlaySound(pickup2);
    }

    /// <summary>A coin was picked up at <paramref name="position"/> (world space).</summary>
    public void PickedUpCoin(Vector3 position)
    {
        gold += coinScore;
        SetText(goldText, _numbers.Of(gold));
        ShowFloatingText(position, _numbers.Plus(coinScore));
        PlaySound(pickup1);
    }

    /// <summary>Shows "+" and <paramref name="text"/> on the UI over the world point <paramref name="position"/>.</summary>
    public void CreateFloatingText(Vector3 position, string text) => ShowFloatingText(position, "+" + text);

    /// <summary>
    /// Shows <paramref name="label"/> as it is (the sign included) over <paramref name="position"/>. The texts
    /// come from the effect pool, readied as the board is built, so a pickup in play allocates nothing.
    /// </summary>
    private void ShowFloatingText(Vector3 position, string label)
    {
        if (floatingTextPrefab is null)
        {
            return;
        }

        var floating = EffectPool.Spawn(Runtime, floatingTextPrefab, Vector3.Zero);
        if (floating.Transform.ChildCount > 0)
        {
            SetText(floating.Transform.GetChild(0).SceneObject.GetComponent<Label>(), label);
        }

        if (uiCanvas is not null && floating.Transform.Parent != uiCanvas.Transform)
        {
            floating.Transform.SetParent(uiCanvas.Transform, false);
        }

        if (Runtime.MainCamera is { } camera)
        {
            var screen = camera.WorldToScreenPoint(position);
            floating.Transform.Position = new Vector3(screen.X, screen.Y, 0f);
        }
    }

    /// <summary>Toggles the time scale between 0 and 1. Called by the pause button.</summary>
    public void Pause() => Time.TimeScale = MathX.Approximately(Time.TimeScale, 0f) ? 1f : 0f;

    /// <summary>
    /// Asks the advertising service for an interstitial, with the notes before and after it, and has a handle made
    /// ahead for the request that follows when it expires in play (each level's load makes one ready too).
    /// </summary>
    public void RequestVideo()
    {
        _ads?.RequestInterstitial(zoneIds, new AdRequestOptions(ShowPrePopup: true, ShowPostPopup: true));
        _ads?.ReserveRequests(1);
    }

    /// <summary>Shows the kept advert, if there is one.</summary>
    public void AdxShow()
    {
        if (_ad is { Expired: false } && _ads is not null)
        {
            _ads.Show(_ad);
        }
        else
        {
            Log.Info("null ad");
        }
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this))
        {
            return;
        }

        Runtime.DontDestroyOnLoad(SceneObject);
        initialCameraPosition = Transform.Position;
        Runtime.Scenes.SceneLoaded.AddListener(OnSceneLoaded);
        GameFlowCommands.Pause = Pause;
        GameFlowCommands.Restart = RestartGame;
    }

    protected override void Start()
    {
        menuPanel = Runtime.Find(ObjectNames.MenuPanel);
        SetLocalPosition(menuPanel, Shown);
        levelText = Runtime.Find(ObjectNames.TextLevelNumber)?.GetComponent<Label>();
        SetText(levelText, LevelLabel(level));
        ConfigureAds();
        RequestVideo();
    }

    protected override void Update()
    {
        if (!doingSetup && (boardScript is null || !boardScript.activeCharacter.Exists()))
        {
            GameOver();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            Runtime.Scenes.SceneLoaded.RemoveListener(OnSceneLoaded);
            GameFlowCommands.Clear();
            instance = null;
        }
    }

    private static string LevelLabel(int number) => "Level " + number.ToString(CultureInfo.InvariantCulture);

    private static void SetLocalPosition(SceneObject? panel, Vector3 position)
    {
        if (panel is not null)
        {
            panel.Transform.LocalPosition = position;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>Sets up the level in the freshly loaded scene. Runs only as the timed call "InitGame".</summary>
    private void InitGame()
    {
        doingSetup = false;
        boardScript = Runtime.Find(ObjectNames.BoardManager)?.GetComponent<BoardManager>();
        uiCanvas = Runtime.Find(ObjectNames.Ui);
        levelPanel = Runtime.Find(ObjectNames.LevelPanel);
        gameOverPanel = Runtime.Find(ObjectNames.GameOver);
        scoreText = Runtime.Find(ObjectNames.TextLevel)?.GetComponent<Label>();
        SetText(scoreText, LevelLabel(level));
        goldText = Runtime.Find(ObjectNames.TextGold)?.GetComponent<Label>();
        SetText(goldText, gold.ToString(CultureInfo.InvariantCulture));

        if (PatternLoader.instance is { } loader)
        {
            loader.LoadPatterns();
        }
        else
        {
            Log.Warning("Main: there is no PatternLoader, so no patterns can be loaded.");
        }

        if (boardScript is null)
        {
            Log.Warning("Main: the scene has no object named BoardManager with a board on it.");
        }
        else
        {
            boardScript.SetupScene(instance?.level ?? level);
            PrepareGoldTexts();
            var player = boardScript.activeCharacter?.GetComponent<XOLVPlayerController>();
            if (player is not null)
            {
                player.activate = true;
            }
        }

        levelPanel?.SetActive(false);
    }

    /// <summary>
    /// Readies, while the board loads, the floating texts and every gold figure this board's coins and pots can
    /// lead to, so that taking them in play builds no string and instances nothing.
    /// </summary>
    private void PrepareGoldTexts()
    {
        EffectPool.Reserve(Runtime, floatingTextPrefab, FloatingTextsReady);
        var coins = Runtime.FindComponents<Coin>().Count;
        var pots = Runtime.FindComponents<Pot>().Count;
        _numbers.Prepare(gold, coinScore, coins, potScore, pots);
    }

    private void GameOver()
    {
        doingSetup = true;
        SetLocalPosition(gameOverPanel, Shown);
        PlaySound(clipOver);
        AdxShow();
    }

    /// <summary>Loads the active scene again. Runs only as the timed call "ReloadLevel".</summary>
    private void ReloadLevel()
    {
        if (Runtime.Scenes.ActiveScene is { } scene)
        {
            Runtime.Scenes.Load(scene.BuildIndex);
        }

        AdxShow();
    }

    private void OnSceneLoaded(SceneDefinition scene)
    {
        if (instance != this || !gameStarted)
        {
            return;
        }

        instance.level += 1;
        Transform.Position = initialCameraPosition;
        levelText = Runtime.Find(ObjectNames.TextLevelNumber)?.GetComponent<Label>();
        SetText(levelText, LevelLabel(level));
        PlaySound(clipLevel);
        Invoke(nameof(InitGame), 1f);

        // A handle ready for an advert that expires during this level and is asked for again in play.
        _ads?.ReserveRequests(1);
    }

    private void ConfigureAds()
    {
        _ads = Runtime.GetService<AdvertisingService>();
        if (_ads is null)
        {
            Log.Warning("Main: there is no advertising service; adverts are off.");
            return;
        }

        _ads.Configure(APP_ID, null, [zoneIds]);
        _ads.OnRequestFilled.AddListener(OnRequestFilled);
        _ads.OnExpiring.AddListener(OnExpiring);
    }

    private void OnRequestFilled(InterstitialAd ad) => _ad = ad;

    /// <summary>An expired advert cannot be shown, so it is not kept: the next show finds none ("null ad") until a new one fills.</summary>
    private void OnExpiring(InterstitialAd ad)
    {
        if (_ad == ad)
        {
            _ad = null;
        }

        _ads?.RequestInterstitial(zoneIds, null);
    }

    private void PlaySound(AudioClip? clip)
    {
        if (!myAudio.Exists())
        {
            return;
        }

        myAudio.Clip = clip;
        myAudio.Play();
    }
}
