using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// The record on the root of every pattern template: which bucket it belongs to, how long it is, how many
/// enemies it brings and where its entrances are. Two patterns join when the earlier one's
/// <see cref="topEntrances"/> and the later one's <see cref="bottomEntrances"/> share a set bit
/// (bit c = column c open at that end).
/// </summary>
public class Pattern : Behaviour
{
    /// <summary>The bucket of a pattern.</summary>
    public enum Type
    {
        Start = 0,
        Connector = 1,
        Easy = 2,
        Medium = 3,
        Hard = 4,
        Enemy = 5,
        End = 6,
        Introductory = 7,
    }

    /// <summary>The enemy bucket, read only for <see cref="Type.Enemy"/> patterns.</summary>
    public enum EnemyType
    {
        Easy = 0,
        Easy_Boss = 1,
        Medium = 2,
        Medium_Boss = 3,
        Hard = 4,
        Hard_Boss = 5,
    }

    /// <summary>At most a few enemies per row: more can never find a cell.</summary>
    [System.ComponentModel.DataAnnotations.Range(0, 50)]
    public int enemyCount = 0;
    public Type type = Type.Start;
    public EnemyType enemyType = EnemyType.Easy;
    public int gridZ = 7;
    public float zOffset = 0f;
    public int topEntrances = 0;
    public int bottomEntrances = 0;
}
