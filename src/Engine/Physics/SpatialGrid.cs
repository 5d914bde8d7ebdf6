using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cryptstep.Engine.Physics;

/// <summary>
/// The broad phase: a grid of cells, each listing the colliders whose world bounds reach into it. Cells are kept
/// in chunks 16 cells across, 2 layers tall and 16 cells deep (a board's whole width and its ground in one), and
/// only chunks holding something are kept, so an empty board costs nothing and a board of any length costs what
/// its colliders cost. A cell is found by its chunk, with no look-up when the chunk is the one used last (a
/// pattern's tiles lie in a few). A cell keeps its first <see cref="CellRoom"/> colliders in the chunk itself, side
/// by side with its neighbours', so filing a board's tiles and taking them out again touches one block of memory
/// per chunk, not a list per cell; a cell more crowded than that (a knot of characters and bullets) moves to a
/// list of its own until it empties. A chunk that empties leaves the grid and goes back to the spares.
///
/// <para>A cell's colliders are in the order they came, except that taking one out moves the last into its
/// place: queries meet them in the same order however the cell is kept.</para>
///
/// <para>Across, cells are centred on multiples of the cell size (cell k spans [k - 1/2, k + 1/2) cell sizes), so
/// a tile-sized box on a tile centre lies in one cell; upwards, layer k spans [k, k + 1) layer heights, so a
/// tile's ground and what stands on it, just above y = 0, lie in one layer. A collider is filed by its true
/// bounds, upper faces excluded; a query looks in every cell its bounds widened by
/// <see cref="OrientedBox.Tolerance"/> touch, upper faces included, and so still finds boxes that only touch it on
/// a cell boundary.</para>
/// </summary>
internal sealed class SpatialGrid
{
    // Cell coordinates are kept to 21 bits each, so that three of them pack into one key.
    private const int Limit = (1 << 20) - 1;

    // A chunk's extent in cells along each axis, as powers of two.
    private const int ChunkShiftX = 4;
    private const int ChunkShiftY = 1;
    private const int ChunkShiftZ = 4;
    private const int CellsPerChunk = 1 << (ChunkShiftX + ChunkShiftY + ChunkShiftZ);

    /// <summary>
    /// Colliders a cell holds in its chunk: a tile's boxes and triggers and a few characters passing through. One
    /// more moves the cell to a list of its own.
    /// </summary>
    internal const int CellRoom = 6;

    private readonly Dictionary<long, Chunk> _chunks = [];
    private readonly Stack<List<Collider>> _spare = new();
    private readonly Stack<Chunk> _spareChunks = new();
    private readonly float _inverseCellSize;
    private readonly float _inverseLayerHeight;
    private Chunk? _lastChunk;
    private CellRange _occupied;
    private bool _anyOccupied;

    // Lists kept ready for cells that outgrow their room in play, and chunks for ground that movers reach for the
    // first time (a fall, a bullet flying on, a long frame on a loaded machine moving everything further at once),
    // so that play does not make them.
    private const int SpareLists = 32;
    private const int SpareChunks = 8;

    public SpatialGrid(float cellSize, float layerHeight)
    {
        CellSize = cellSize;
        LayerHeight = layerHeight;
        _inverseCellSize = 1f / cellSize;
        _inverseLayerHeight = 1f / layerHeight;
        TopUpSpares();
    }

    /// <summary>
    /// Refills the spare lists and chunks. A board being built on new ground takes them; the physics world calls
    /// this at the end of a frame that opened many cells (a build, where allocating is fine), so that the cells a
    /// character first reaches later in play come from the spares.
    /// </summary>
    public void TopUpSpares()
    {
        for (var i = _spare.Count; i < SpareLists; i++)
        {
            _spare.Push(new List<Collider>(2 * CellRoom));
        }

        for (var i = _spareChunks.Count; i < SpareChunks; i++)
        {
            _spareChunks.Push(new Chunk());
        }

        // The chunk table has room for every spare too, so chunks opened in play do not grow it.
        _chunks.EnsureCapacity(_chunks.Count + SpareChunks);
    }

    /// <summary>Width and depth of a cell.</summary>
    public float CellSize { get; }

    /// <summary>Height of a cell; layer k of cells spans [k, k + 1) heights, from y = 0.</summary>
    public float LayerHeight { get; }

    /// <summary>Cells filled from empty since the owner last reset this count (its frame).</summary>
    public int CellsOpened { get; set; }

    /// <summary>Every cell that ever held a collider lies inside this block (it only grows).</summary>
    public bool TryGetOccupied(out CellRange occupied)
    {
        occupied = _occupied;
        return _anyOccupied;
    }

    /// <summary>The cell across (x or z) holding <paramref name="coordinate"/> (on a boundary, the upper cell).</summary>
    public int CellOf(float coordinate) => Clamp(MathF.Floor((coordinate * _inverseCellSize) + 0.5f));

    /// <summary>The layer of cells holding height <paramref name="y"/> (on a boundary, the upper layer).</summary>
    public int LayerOf(float y) => Clamp(MathF.Floor(y * _inverseLayerHeight));

    /// <summary>Lower edge of cell <paramref name="cell"/> across (x or z).</summary>
    public float CellStart(int cell) => (cell - 0.5f) * CellSize;

    /// <summary>Lower edge of layer <paramref name="layer"/>.</summary>
    public float LayerStart(int layer) => layer * LayerHeight;

    /// <summary>The cells to file a collider with these widened bounds in: its true bounds, upper faces excluded.</summary>
    public CellRange FilingRange(Vector3 min, Vector3 max)
    {
        var lo = min + new Vector3(OrientedBox.Tolerance);
        var hi = max - new Vector3(OrientedBox.Tolerance);
        var x = CellOf(lo.X);
        var y = LayerOf(lo.Y);
        var z = CellOf(lo.Z);
        return new CellRange(x, y, z, Math.Max(x, UpperCellOf(hi.X)), Math.Max(y, UpperLayerOf(hi.Y)), Math.Max(z, UpperCellOf(hi.Z)));
    }

    /// <summary>The cells a query over these bounds must look in (both faces included).</summary>
    public CellRange LookupRange(Vector3 min, Vector3 max) =>
        new(CellOf(min.X), LayerOf(min.Y), CellOf(min.Z), CellOf(max.X), LayerOf(max.Y), CellOf(max.Z));

    /// <summary>The occupied cells of <paramref name="range"/>, for a query to walk.</summary>
    public OccupiedCells CellsIn(CellRange range) => new(this, range);

    /// <summary>The colliders filed in a cell (empty when it holds none), good until the grid next changes.</summary>
    public ReadOnlySpan<Collider> Find(int x, int y, int z)
    {
        var chunk = ChunkOf(x, y, z, open: false);
        return chunk is null ? default : chunk.Cells[Slot(x, y, z)].Colliders;
    }

    public void Add(Collider collider, CellRange range)
    {
        Grow(range);
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var y = range.MinY; y <= range.MaxY; y++)
            {
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var chunk = ChunkOf(x, y, z, open: true)!;
                    ref var cell = ref chunk.Cells[Slot(x, y, z)];
                    if (cell.Count == 0)
                    {
                        chunk.Filled++;
                        CellsOpened++;
                    }

                    cell.Add(collider, _spare);
                }
            }
        }
    }

    public void Remove(Collider collider, CellRange range)
    {
        for (var x = range.MinX; x <= range.MaxX; x++)
        {
            for (var y = range.MinY; y <= range.MaxY; y++)
            {
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var chunk = ChunkOf(x, y, z, open: false);
                    if (chunk is not null && chunk.Cells[Slot(x, y, z)].Remove(collider, _spare) && --chunk.Filled == 0)
                    {
                        Drop(chunk);
                    }
                }
            }
        }
    }

    /// <summary>Hands an emptied chunk back to the spares.</summary>
    private void Drop(Chunk chunk)
    {
        _chunks.Remove(chunk.Key);
        _spareChunks.Push(chunk);
        if (_lastChunk == chunk)
        {
            _lastChunk = null;
        }
    }

    /// <summary>The chunk holding cell (x, y, z); with <paramref name="open"/> one is made (from the spares) where none is.</summary>
    private Chunk? ChunkOf(int x, int y, int z, bool open)
    {
        var key = Key(x >> ChunkShiftX, y >> ChunkShiftY, z >> ChunkShiftZ);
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

    // Across a row first: a pattern's tiles come row by row, so the cells of a row, and of the layer above it, lie
    // side by side.
    private static int Slot(int x, int y, int z) =>
        ((z & ((1 << ChunkShiftZ) - 1)) << (ChunkShiftX + ChunkShiftY)) | ((y & ((1 << ChunkShiftY) - 1)) << ChunkShiftX) | (x & ((1 << ChunkShiftX) - 1));

    /// <summary>A block of cells and how many of them hold something.</summary>
    private sealed class Chunk
    {
        public readonly Cell[] Cells = new Cell[CellsPerChunk];

        public long Key;

        public int Filled;
    }

    [InlineArray(CellRoom)]
    private struct Room
    {
        private Collider? _first;
    }

    /// <summary>One cell's colliders: in its room, or, once it outgrew that, in a list of its own until it empties.</summary>
    private struct Cell
    {
        private Room _room;
        private List<Collider>? _crowd;

        public int Count { get; private set; }

        public ReadOnlySpan<Collider> Colliders =>
            _crowd is { } crowd ? CollectionsMarshal.AsSpan(crowd)! : MemoryMarshal.CreateReadOnlySpan(ref _room[0]!, Count);

        public void Add(Collider collider, Stack<List<Collider>> spare)
        {
            if (_crowd is { } crowd)
            {
                crowd.Add(collider);
            }
            else if (Count < CellRoom)
            {
                _room[Count] = collider;
            }
            else
            {
                crowd = spare.Count > 0 ? spare.Pop() : new List<Collider>(2 * CellRoom);
                for (var i = 0; i < CellRoom; i++)
                {
                    crowd.Add(_room[i]!);
                    _room[i] = null;
                }

                crowd.Add(collider);
                _crowd = crowd;
            }

            Count++;
        }

        /// <summary>Takes <paramref name="collider"/> out; true when that left the cell empty.</summary>
        public bool Remove(Collider collider, Stack<List<Collider>> spare)
        {
            // By reference, from the end: a cell holds a few colliders, and the one put in last goes first. The last
            // takes the place of the one taken out.
            var last = Count - 1;
            if (_crowd is { } crowd)
            {
                var i = LastIndexOf(CollectionsMarshal.AsSpan(crowd)!, collider);
                if (i < 0)
                {
                    return false;
                }

                crowd[i] = crowd[last];
                crowd.RemoveAt(last);
                if (last == 0)
                {
                    spare.Push(crowd);
                    _crowd = null;
                }
            }
            else
            {
                var i = LastIndexOf(_room[..Count], collider);
                if (i < 0)
                {
                    return false;
                }

                _room[i] = _room[last];
                _room[last] = null;
            }

            Count = last;
            return last == 0;
        }

        private static int LastIndexOf(ReadOnlySpan<Collider?> items, Collider collider)
        {
            var i = items.Length - 1;
            while (i >= 0 && !ReferenceEquals(items[i], collider))
            {
                i--;
            }

            return i;
        }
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

    private int UpperLayerOf(float y) => Clamp(MathF.Ceiling(y * _inverseLayerHeight) - 1f);

    private static int Clamp(float cell) => cell < -Limit ? -Limit : cell > Limit ? Limit : (int)cell;

    private static long Key(int x, int y, int z) =>
        ((long)(x + Limit + 1) << 42) | ((long)(y + Limit + 1) << 21) | (long)(z + Limit + 1);
}
