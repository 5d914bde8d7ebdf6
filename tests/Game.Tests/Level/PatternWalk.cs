using Cryptstep.Content;
using Cryptstep.Engine.Core;
using Cryptstep.Level.Patterns;
using XOLV;

namespace Cryptstep.Game.Tests.Level;

/// <summary>
/// Where a player can get to inside one pattern, moving as the game moves it. Plain walkable cells join
/// their four neighbours; a turn-back rune, a hole, a wall and the grid's edges stop the walk; a pot is
/// broken and then walked over; a door only once it is <see cref="Opened"/>. A platform is boarded and left only at the two ends of its run, and
/// carries the player from one end to the other. A slide pushes the player on as its tile says (read from
/// the built tile, once its layout is applied) until the push meets a wall, which leaves the player free
/// on the slide; a push into a hole, a rune, a platform's run or over the grid's edge is a fall.
/// </summary>
internal sealed class PatternWalk
{
    private readonly PatternDefinition _definition;
    private readonly Dictionary<GridPoint, (int Column, int Row)> _pushes = [];
    private readonly List<GridPoint[]> _rides = [];

    /// <param name="instance">An instance of the pattern's template, whose tiles are set up here as their first frame would.</param>
    public PatternWalk(PatternDefinition definition, SceneObject instance)
    {
        _definition = definition;
        foreach (var tile in instance.GetComponentsInChildren<LevelTiles>())
        {
            tile.Initialize();
            tile.InspectorUpdate();
            var local = tile.Transform.LocalPosition;
            var home = new GridPoint(
                (int)MathF.Round(local.X / PatternSettings.tiledSize) + (PatternSettings.gridX / 2),
                (int)MathF.Round(local.Z / PatternSettings.tiledSize) + (definition.GridZ / 2));
            if (tile is IDriveableTile slide)
            {
                // +z is the next row towards the near end.
                _pushes[home] = (slide.GetHorizontal(), slide.GetVertical());
            }
            else if (tile is MovingPlatform platform)
            {
                // The tile's +x is +x across the board, or turned a quarter onto the board's −z (the far end).
                var (dc, dr) = platform.movingDirection == MovingPlatform.Direction.Horizontal ? (1, 0) : (0, -1);
                var run = new GridPoint[platform.positiveMoves + platform.negativeMoves + 1];
                for (var k = -platform.negativeMoves; k <= platform.positiveMoves; k++)
                {
                    run[k + platform.negativeMoves] = new GridPoint(home.Column + (k * dc), home.Row + (k * dr));
                }

                _rides.Add(run);
            }
        }
    }

    public bool HasPlatforms => _rides.Count > 0;

    /// <summary>Doors the walk may pass (opened by a plate already reached).</summary>
    public HashSet<GridPoint> Opened { get; } = [];

    /// <summary>
    /// <see cref="From"/>, opening the doors of every plate reached (and of plates those plates switch)
    /// and walking again, until no more doors open.
    /// </summary>
    public HashSet<GridPoint> FromOpeningDoors(GridPoint from)
    {
        Opened.Clear();
        while (true)
        {
            var seen = From(from);
            var pressed = new Stack<GridPoint>(seen.Where(p => Kind(p)?.ComponentType == typeof(ButtonTile)));
            var switched = new HashSet<GridPoint>();
            var before = Opened.Count;
            while (pressed.TryPop(out var plate))
            {
                if (!switched.Add(plate))
                {
                    continue;
                }

                foreach (var target in _definition.Links.Where(l => l.Cell == plate).SelectMany(l => l.Targets))
                {
                    Opened.Add(target);
                    pressed.Push(target);
                }
            }

            if (Opened.Count == before)
            {
                return seen;
            }
        }
    }

    /// <summary>The cells the player can stand on (or ride at), starting free on <paramref name="from"/>.</summary>
    public HashSet<GridPoint> From(GridPoint from, bool ride = true)
    {
        var seen = new HashSet<GridPoint>();
        var open = new Stack<GridPoint>();
        if (Kind(from) is { Walkable: true })
        {
            seen.Add(from);
            open.Push(from);
        }

        while (open.TryPop(out var p))
        {
            var next = new List<GridPoint>();
            foreach (var q in new[] { p with { Row = p.Row + 1 }, p with { Row = p.Row - 1 }, p with { Column = p.Column + 1 }, p with { Column = p.Column - 1 } })
            {
                if (Arrive(q, ride) is { } end)
                {
                    next.Add(end);
                }
            }

            // On a platform's end the ride goes to the other end.
            foreach (var run in ride ? _rides : [])
            {
                if (p == run[0] || p == run[^1])
                {
                    next.Add(p == run[0] ? run[^1] : run[0]);
                }
            }

            foreach (var q in next)
            {
                if (seen.Add(q))
                {
                    open.Push(q);
                }
            }
        }

        return seen;
    }

    /// <summary>Where a step onto <paramref name="cell"/> ends with the player free to move again; null for a fall or a blocked step.</summary>
    public GridPoint? Arrive(GridPoint cell, bool ride = true)
    {
        var visited = new HashSet<GridPoint>();
        var at = cell;
        while (true)
        {
            if (!InGrid(at) || !visited.Add(at))
            {
                return null;
            }

            if (OnRun(at, out var isEnd))
            {
                // Boarding works only where the platform stops; a push onto a run is a fall.
                return ride && isEnd && visited.Count == 1 ? at : null;
            }

            var kind = Kind(at);
            if (kind is null || kind.Name == TileKinds.ChangeDirection || !(kind.Walkable || kind.Name == "pot"))
            {
                return null;
            }

            if (kind.ComponentType == typeof(Door) && !Opened.Contains(at))
            {
                return null;
            }

            if (!_pushes.TryGetValue(at, out var push) || (push.Column == 0 && push.Row == 0))
            {
                return at;
            }

            var ahead = new GridPoint(at.Column + push.Column, at.Row + push.Row);
            if (InGrid(ahead) && Kind(ahead) is { Name: TileKinds.Wall })
            {
                return at;
            }

            at = ahead;
        }
    }

    private TileKind? Kind(GridPoint p) => InGrid(p) ? _definition[p]?.Kind : null;

    private bool InGrid(GridPoint p) => p.Column is >= 0 and < PatternSettings.gridX && p.Row >= 0 && p.Row < _definition.GridZ;

    private bool OnRun(GridPoint p, out bool isEnd)
    {
        foreach (var run in _rides)
        {
            if (Array.IndexOf(run, p) >= 0)
            {
                isEnd = p == run[0] || p == run[^1];
                return true;
            }
        }

        isEnd = false;
        return false;
    }
}
