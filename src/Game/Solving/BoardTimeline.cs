using System.Collections;

namespace Cryptstep.Solving;

/// <summary>
/// A board as the solver sees it: its cells as they stand at the start (ground, walls, doors, pots and
/// what landing on each does), and, frame by frame from the start, which cells a hazard reaches and where
/// each moving platform is. The frames come from running the real board (see <see cref="TimelineRecorder"/>),
/// so every tile's real rhythm is in them; they are recorded as far as the search asks for them.
/// </summary>
public sealed class BoardTimeline
{
    private readonly Dictionary<GridCell, BoardCell> _cells = [];
    private readonly Dictionary<GridCell, BitArray> _danger = [];
    private readonly List<PlatformTrack> _platforms = [];
    private int _frames;

    public BoardTimeline(float frameTime, GridFrame grid)
    {
        FrameTime = frameTime;
        Grid = grid;
    }

    /// <summary>Where the board's cells lie in the world.</summary>
    public GridFrame Grid { get; }

    public float FrameTime { get; }

    /// <summary>Records one more frame (danger and platforms, then <see cref="EndFrame"/>); false when no more can be recorded.</summary>
    public Func<bool>? RecordNext { get; set; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames => _frames;

    /// <summary>The most frames the search may ask for; past it a board counts as not won.</summary>
    public int MaxFrames { get; set; } = 60 * 240;

    public GridCell Start { get; set; }

    public IReadOnlyCollection<BoardCell> Cells => _cells.Values;

    public IReadOnlyList<PlatformTrack> Platforms => _platforms;

    public int DoorCount { get; set; }

    public int PotCount { get; set; }

    public BoardCell? Cell(GridCell place) => _cells.GetValueOrDefault(place);

    public BoardCell GetOrAddCell(GridCell place)
    {
        if (!_cells.TryGetValue(place, out var cell))
        {
            cell = new BoardCell(place);
            _cells.Add(place, cell);
        }

        return cell;
    }

    public PlatformTrack AddPlatform()
    {
        var track = new PlatformTrack(_platforms.Count, Grid);
        _platforms.Add(track);
        return track;
    }

    /// <summary>Marks <paramref name="place"/> as reached by a hazard in the frame being recorded.</summary>
    public void MarkDanger(GridCell place)
    {
        if (!_danger.TryGetValue(place, out var bits))
        {
            bits = new BitArray(Math.Max(64, _frames * 2));
            _danger.Add(place, bits);
            GetOrAddCell(place).EverDangerous = true;
        }

        if (bits.Length <= _frames)
        {
            bits.Length = Math.Max(_frames + 1, bits.Length * 2);
        }

        bits[_frames] = true;
    }

    /// <summary>Ends the frame being recorded.</summary>
    public void EndFrame() => _frames++;

    /// <summary>Whether a hazard reaches <paramref name="place"/> in <paramref name="frame"/> (recording it first if need be).</summary>
    public bool IsDangerous(GridCell place, int frame)
    {
        if (!EnsureRecorded(frame))
        {
            return true;
        }

        return _danger.TryGetValue(place, out var bits) && frame < bits.Length && bits[frame];
    }

    /// <summary>True when no hazard reaches <paramref name="place"/> in any frame from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool IsSafe(GridCell place, int from, int to)
    {
        if (!EnsureRecorded(to))
        {
            return false;
        }

        if (!_danger.TryGetValue(place, out var bits))
        {
            return true;
        }

        for (var f = Math.Max(0, from); f <= to && f < bits.Length; f++)
        {
            if (bits[f])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Records frames up to and including <paramref name="frame"/>; false past <see cref="MaxFrames"/> or the recorder's end.</summary>
    public bool EnsureRecorded(int frame)
    {
        if (frame >= MaxFrames)
        {
            return false;
        }

        while (_frames <= frame)
        {
            if (RecordNext is null || !RecordNext())
            {
                return false;
            }
        }

        return true;
    }
}
