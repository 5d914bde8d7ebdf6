using System.Numerics;
using System.Runtime.InteropServices;

namespace Cryptstep.Engine.Physics;

/// <summary>
/// The broad phase: a grid of cubic cells, each listing the colliders whose world bounds reach into it. Cells are
/// kept in chunks of <see cref="ChunkSide"/>³, and only chunks holding something are kept, so an empty board
/// costs nothing and a board of any length costs what its colliders cost. A cell is found by its chunk, with no
/// look-up when the chunk is the one used last (a pattern's tiles lie in a few). A collider filed in a few cells
/// (a tile's) keeps those cells' lists, so taking it out again (a board cleared, a pattern put away) finds them
/// at once. A list that empties goes back to the spares, and a chunk that empties leaves the grid the same way.
///
/// <para>Cells are centred on multiples of the cell size (cell k spans [k - 1/2, k + 1/2) cell sizes), so a
/// tile-sized box on a tile centre lies in one cell. A collider is filed by its true bounds, upper faces
/// excluded; a query looks in every cell its bounds widened by <see cref="OrientedBox.Tolerance"/> touch,
/// upper faces included, and so still finds boxes that only touch it on a cell boundary.</para>
/// </summary>
internal sealed class SpatialGrid
{
    // Cell coordinates are kept to 21 bits each, so that three of them pack into one key.
    private const int Limit = (1 << 20) - 1;

    private const int ChunkShift = 3;

    /// <summary>Cells along each edge of a chunk.</summary>
    private const int ChunkSide = 1 << ChunkShift;

    private const int ChunkMask = ChunkSide - 1;

    private readonly Dictionary<long, Chunk> _chunks = [];
    private readonly Stack<List<Collider>> _spare = new();
    private readonly Stack<Chunk> _spareChunks = new();
    private readonly float _inverseCellSize;
    private Chunk? _lastChunk;
    private CellRange _occupied;
    private bool _anyOccupied;

    // Lists kept ready for cells that movers reach for the first time, so that play does not make them. A long
    // frame on a loaded machine moves everything further at once, and a lift's enemy or a fallen knight coming
    // back opens a handful together, so there are plenty. Chunks likewise, for a mover leaving the ground the
    // board was laid on (a fall, a bullet flying on).
    private const int SpareCells = 128;
    private const int SpareChunks = 8;

    // Room each cell's list is made with: a tile's boxes and a few characters or bullets passing through, so that a
    // crowded cell in play does not grow its list (a list is kept and reused once made).
    private const int CellRoom = 8;

    public SpatialGrid(float cellSize)
    {
        CellSize = cellSize;
        _inverseCellSize = 1f / cellSize;
        TopUpSpares();
    }

    /// <summary>
    /// Refills the spare cell lists and chunks. A board being built on new ground takes them; the physics world
    /// calls this at the end of a frame that opened many cells (a build, where allocating is fine), so that the
    /// cells a character first reaches later in play come from the spares.
    /// </summary>
    public void TopUpSpares()
    {
        for (var i = _spare.Count; i < SpareCells; i++)
        {
            _spare.Push(new List<Collider>(CellRoom));
        }

        for (var i = _spareChunks.Count; i < SpareChunks; i++)
        {
            _spareChunks.Push(new Chunk());
        }

        // The chunk table has room for every spare too, so chunks opened in play do not grow it.
        _chunks.EnsureCapacity(_chunks.Count + SpareChunks);
    }

    public float CellSize { get; }

    /// <summary>Cells given a list for the first time since the owner last reset this count (its frame).</summary>
    public int CellsOpened { get; set; }

    /// <summary>Every cell that ever held a collider lies inside this block (it only grows).</summary>
    public bool TryGetOccupied(out CellRange occupied)
    {
        occupied = _occupied;
        return _anyOccupied;
    }

    /// <summary>The cell holding <paramref name="coordinate"/> (on a boundary, the upper cell).</summary>
    public int CellOf(float coordinate) => Clamp(MathF.Floor((coordinate * _inverseCellSize) + 0.5f));

    /// <summary>Lower edge of cell <paramref name="cell"/> along an axis.</summary>
    public float CellStart(int cell) => (cell - 0.5f) * CellSize;

    /// <summary>The cells to file a collider with these widened bounds in: its true bounds, upper faces excluded.</summary>
    public CellRange FilingRange(Vector3 min, Vector3 max)
    {
        var lo = min + new Vector3(OrientedBox.Tolerance);
        var hi = max - new Vector3(OrientedBox.Tolerance);
        var x = CellOf(lo.X);
        var y = CellOf(lo.Y);
        var z = CellOf(lo.Z);
        return new CellRange(x, y, z, Math.Max(x, UpperCellOf(hi.X)), Math.Max(y, UpperCellOf(hi.Y)), Math.Max(z, UpperCellOf(hi.Z)));
    }

    /// <summary>The cells a query over these bounds must look in (both faces included).</summary>
    public CellRange LookupRange(Vector3 min, Vector3 max) =>
        new(CellOf(min.X), CellOf(min.Y), CellOf(min.Z), CellOf(max.X), CellOf(max.Y), CellOf(max.Z));

    /// <summary>The occupied cells of <paramref name="range"/>, for a query to walk.</summary>
    public OccupiedCells CellsIn(CellRange range) => new(this, range);

    /// <summary>The colliders filed in a cell, or null when it holds none.</summary>
    public List<Collider>? Find(int x, int y, int z) => ChunkOf(x, y, z, open: false)?.Cells[Slot(x, y, z)];

    public void Add(Collider collider, CellRange range)
    {
        Grow(range);
        var kept = range.Count <= Collider.KeptCells ? collider.CellLists : null;
        var k = 0;
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var y = range.MinY; y <= range.MaxY; y++)
            {
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var chunk = ChunkOf(x, y, z, open: true)!;
                    ref var list = ref chunk.Cells[Slot(x, y, z)];
                    if (list is null)
                    {
                        list = _spare.Count > 0 ? _spare.Pop() : new List<Collider>(CellRoom);
                        chunk.Filled++;
                        CellsOpened++;
                    }

                    list.Add(collider);
                    if (kept is not null)
                    {
                        kept[k++] = list;
                    }
                }
            }
        }

        collider.CellListsKept = kept is not null;
    }

    public void Remove(Collider collider, CellRange range)
    {
        // The lists it keeps hold it, so each is still its cell's (a list leaves the grid only once it is empty).
        var kept = collider.CellListsKept ? collider.CellLists : null;
        collider.CellListsKept = false;
        var k = 0;
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var y = range.MinY; y <= range.MaxY; y++)
            {
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var list = kept is not null ? kept[k++] : Find(x, y, z);
                    if (list is not null && RemoveFrom(list, collider))
                    {
                        Empty(x, y, z);
                    }
                }
            }
        }
    }

    /// <summary>Takes <paramref name="collider"/> out of <paramref name="list"/>; true when that left the list empty.</summary>
    private static bool RemoveFrom(List<Collider> list, Collider collider)
    {
        // By reference, from the end: a cell holds a few colliders, and the one put in last goes first.
        var items = CollectionsMarshal.AsSpan(list);
        var i = items.Length - 1;
        while (i >= 0 && !ReferenceEquals(items[i], collider))
        {
            i--;
        }

        if (i < 0)
        {
            return false;
        }

        var last = list.Count - 1;
        if (i != last)
        {
            items[i] = items[last];
        }

        list.RemoveAt(last);
        return last == 0;
    }

    /// <summary>Hands an emptied cell's list back to the spares, and its chunk too when that holds nothing more.</summary>
    private void Empty(int x, int y, int z)
    {
        var chunk = ChunkOf(x, y, z, open: false)!;
        ref var list = ref chunk.Cells[Slot(x, y, z)];
        _spare.Push(list!);
        list = null;
        if (--chunk.Filled == 0)
        {
            _chunks.Remove(chunk.Key);
            _spareChunks.Push(chunk);
            if (_lastChunk == chunk)
            {
                _lastChunk = null;
            }
        }
    }

    /// <summary>The chunk holding cell (x, y, z); with <paramref name="open"/> one is made (from the spares) where none is.</summary>
    private Chunk? ChunkOf(int x, int y, int z, bool open)
    {
        var key = Key(x >> ChunkShift, y >> ChunkShift, z >> ChunkShift);
        var last = _lastChunk;
        if (last is not null && last.Key == key)
        {
            return last;
        }

        if (!_chunks.TryGetValue(key, out var chunk))
        {
            if (!open)
            {
                return null;
            }

            chunk = _spareChunks.Count > 0 ? _spareChunks.Pop() : new Chunk();
            chunk.Key = key;
            _chunks.Add(key, chunk);
        }

        _lastChunk = chunk;
        return chunk;
    }

    private static int Slot(int x, int y, int z) => ((x & ChunkMask) << (2 * ChunkShift)) | ((y & ChunkMask) << ChunkShift) | (z & ChunkMask);

    /// <summary>A block of cells: their lists (null for an empty cell) and how many are filled.</summary>
    private sealed class Chunk
    {
        public readonly List<Collider>?[] Cells = new List<Collider>?[ChunkSide * ChunkSide * ChunkSide];

        public long Key;

        public int Filled;
    }

    private void Grow(CellRange r)
    {
        if (!_anyOccupied)
        {
            _occupied = r;
            _anyOccupied = true;
            return;
        }

        var o = _occupied;
        _occupied = new CellRange(
            Math.Min(o.MinX, r.MinX), Math.Min(o.MinY, r.MinY), Math.Min(o.MinZ, r.MinZ),
            Math.Max(o.MaxX, r.MaxX), Math.Max(o.MaxY, r.MaxY), Math.Max(o.MaxZ, r.MaxZ));
    }

    private int UpperCellOf(float coordinate) => Clamp(MathF.Ceiling((coordinate * _inverseCellSize) + 0.5f) - 1f);

    private static int Clamp(float cell) => cell < -Limit ? -Limit : cell > Limit ? Limit : (int)cell;

    private static long Key(int x, int y, int z) =>
        ((long)(x + Limit + 1) << 42) | ((long)(y + Limit + 1) << 21) | (long)(z + Limit + 1);
}
