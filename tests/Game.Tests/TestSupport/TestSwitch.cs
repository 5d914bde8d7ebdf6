using System.Numerics;
using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Game.Tests.TestSupport;

// Fields named as the game's tiles name their designer values.
#pragma warning disable IDE1006
/// <summary>A tile with one field of every kind a pattern file can set or link.</summary>
public class TestSwitch : LevelTiles
{
    public float delay = 1f;
    public int count;
    public bool armed;
    public string label = "";
    public Pattern.Type mode = Pattern.Type.Easy;
    public Vector3 offset;
    public Template? spawn;
    public List<LevelTiles> connectedTiles = [];
    public TestDoor? partner;
    public SceneObject[] things = [];
    public ISwitchable? target;
    public Template? enemyPrefab;

    [Cryptstep.Level.Patterns.TemplateOf(typeof(TestDoor))]
    public Template? doorKit;

    [Cryptstep.Level.Patterns.RunTimeState]
    public int stepsTaken;
}
