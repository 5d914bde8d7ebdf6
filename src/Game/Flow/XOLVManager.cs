using System.Globalization;
using System.Numerics;
using Cryptstep;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Events;

namespace XOLV;

/// <summary>
/// The one place where gameplay reports what happened: the goal reached, a pot smashed, a coin picked up, a
/// life lost, the player dead. Each report writes its log line and raises its event; the scene binds the
/// listeners, so the player, coins and pots never need to know who reacts. The hub keeps no game state.
///
/// <para>One hub serves the whole run: the first becomes <see cref="instance"/> and, while
/// <see cref="isPersistant"/> is set, survives scene loads, so the listeners bound by the first scene keep
/// working; a copy brought in by a reload removes itself. Any event may be null (nothing bound), and
/// raising it then does nothing.</para>
/// </summary>
public class XOLVManager : Behaviour
{
    public static XOLVManager? instance;

    /// <summary>When true the hub's object survives scene loads.</summary>
    public bool isPersistant = true;

    /// <summary>Raised when the player stands on the goal.</summary>
    public GameEvent? nextLevelEvents = new();

    /// <summary>Raised with the position of a pot that broke.</summary>
    public MyVector3Event? potSmashEvents = new();

    /// <summary>Raised with the position of a coin the player touched.</summary>
    public MyVector3Event? coinPickupEvents = new();

    /// <summary>Raised with the lives the player has left after a hit.</summary>
    public MyIntEvent? lifeLostEvents = new();

    /// <summary>Raised when the player dies.</summary>
    public GameEvent? playerDeadEvents = new();

    public void EndLevel()
    {
        Log.Info("Go to next level");
        nextLevelEvents?.Invoke();
    }

    public void SmashPot(Vector3 potLocation)
    {
        Log.Info("Pot smashed");
        potSmashEvents?.Invoke(potLocation);
    }

    public void PickupCoin(Vector3 coinLocation)
    {
        Log.Info("Coin picked up");
        coinPickupEvents?.Invoke(coinLocation);
    }

    private const int LifeLinesReady = 10;

    private readonly Dictionary<int, string> _lifeLostLines = [];

    public void PlayerLifeLost(int currentLives)
    {
        Log.Info(LifeLostLine(currentLives));
        lifeLostEvents?.Invoke(currentLives);
    }

    /// <summary>The log line of a lost life, made once per count and kept, so that a hit in play builds no string.</summary>
    private string LifeLostLine(int currentLives)
    {
        if (!_lifeLostLines.TryGetValue(currentLives, out var line))
        {
            line = "Player loses a life and now has " + currentLives.ToString(CultureInfo.InvariantCulture) + " lives";
            _lifeLostLines.Add(currentLives, line);
        }

        return line;
    }

    public void PlayerDead()
    {
        Log.Info("Player Dead");
        playerDeadEvents?.Invoke();
    }

    protected override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this))
        {
            return;
        }

        if (isPersistant)
        {
            Runtime.DontDestroyOnLoad(SceneObject);
        }

        // The counts a knight can have left (it starts with a few lives) are made here, before any play.
        for (var lives = 0; lives < LifeLinesReady; lives++)
        {
            LifeLostLine(lives);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
