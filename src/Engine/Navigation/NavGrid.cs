using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Hushhouse.Engine.Navigation;

/// <summary>
/// Baked walkable surface: a 2.5D grid of square columns, each holding its floor levels topmost first,
/// with 8-way links between levels of neighbouring columns whose heights differ by at most the step height.
/// Queries (paths, nearest point, straight-line test) use scratch arrays sized at bake time, so they
/// allocate nothing. Not thread-safe: one grid serves one thread (the game loop).
/// </summary>
public sealed class NavGrid
{
    [StructLayout(LayoutKind.Sequential, Size = CellBytes)]
    internal struct Cell
    {
        /// <summary>Surface height at the column centre.</summary>
        public float Y;
        /// <summary>Column coordinates.</summary>
        public ushort X, Z;
        /// <summary>Per direction (byte i = direction i) the level index of the linked cell in that neighbour column, or <see cref="NoLink"/>.</summary>
        public ulong Links;
    }

    internal const byte NoLink = 0xFF;
    private const ulong AllUnlinked = ulong.MaxValue;
    private const float Sqrt2 = 1.41421356f;

    // Directions: 0..3 orthogonal (+X, +Z, -X, -Z), 4..7 diagonal.
    internal static readonly int[] DirX = { 1, 0, -1, 0, 1, -1, -1, 1 };
    internal static readonly int[] DirZ = { 0, 1, 0, -1, 1, 1, -1, -1 };
    // (dz + 1) * 3 + (dx + 1) -> direction, -1 for (0, 0).
    private static readonly int[] DirOfOffset = { 6, 3, 7, 2, -1, 0, 5, 1, 4 };

    private readonly Vector3 _origin;
    private readonly int _sizeX, _sizeZ;
    private readonly float _cellSize;
    private readonly float _maxStep, _agentHeight;
    private readonly int[] _columnStart;
    private readonly Cell[] _cells;
    private readonly int[] _region;

    // A* scratch, one node per cell, packed so that a visit touches one cache line. Stamp marks the cells touched
    // by the current query, so nothing is cleared. The open heap holds its keys itself, so sifting reads no nodes.
    private const float HeuristicWeight = 1.05f;
    private struct SearchNode { public float G; public int Parent, Stamp, HeapIndex; }
    private struct OpenEntry { public float F, G; public int Cell; }
    private readonly SearchNode[] _nodes;
    private readonly OpenEntry[] _open;
    private readonly int[] _pathCells;
    private int _heapCount, _query;

    private NavGrid(NavBakeSettings s, int sizeX, int sizeZ, int[] columnStart, Cell[] cells)
    {
        _origin = s.BoundsMin;
        _sizeX = sizeX;
        _sizeZ = sizeZ;
        _cellSize = s.CellSize;
        _maxStep = s.MaxStep;
        _agentHeight = s.AgentHeight;
        _columnStart = columnStart;
        _cells = cells;
        int n = cells.Length;
        _region = new int[n];
        _nodes = new SearchNode[n];
        _open = new OpenEntry[n];
        _pathCells = new int[n];
        AgentRadius = s.AgentRadius;
        SnapDistance = MathF.Max(2f * _cellSize, 2f * s.AgentRadius);
    }

    /// <summary>Centre of walkable cell <paramref name="index"/> (0..CellCount-1) on its surface; for debug drawing.</summary>
    public Vector3 CellCentre(int index)
    {
        var c = _cells[index];
        return new Vector3(_origin.X + (c.X + 0.5f) * _cellSize, c.Y, _origin.Z + (c.Z + 0.5f) * _cellSize);
    }

    /// <summary>Number of walkable cells.</summary>
    public int CellCount => _cells.Length;

    /// <summary>Height of the lowest walkable surface in the grid (world units).</summary>
    public float LowestSurface
    {
        get
        {
            float y = float.PositiveInfinity;
            foreach (var c in _cells) y = MathF.Min(y, c.Y);
            return y;
        }
    }
    /// <summary>Side of a column in world units.</summary>
    public float CellSize => _cellSize;
    /// <summary>Number of connected walkable areas (cells of different areas have no path between them).</summary>
    public int RegionCount { get; private set; }
    /// <summary>Agent radius the grid was baked for.</summary>
    public float AgentRadius { get; }
    /// <summary>Agent height the grid was baked for.</summary>
    public float AgentHeight => _agentHeight;
    /// <summary>Step height the grid was baked for.</summary>
    public float MaxStep => _maxStep;
    /// <summary>How far <see cref="FindPath"/> looks for the surface around its end points.</summary>
    public float SnapDistance { get; }
    /// <summary>Approximate memory held by the grid, in bytes.</summary>
    public long MemoryBytes => (long)_cells.Length * (16 + 4 + 16 + 12 + 4) + _columnStart.Length * 4L;

    // ------------------------------------------------------------------ bake

    /// <summary>
    /// Bakes the walkable surface of <paramref name="geometry"/> inside the settings' bounds. Cost: one
    /// <see cref="INavGeometry.CastDown"/> per column and one <see cref="INavGeometry.IsClear"/> per candidate level.
    /// </summary>
    internal static NavGrid Bake(INavGeometry geometry, NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        float cs = settings.CellSize;
        var size = settings.BoundsMax - settings.BoundsMin;
        int sizeX = (int)MathF.Ceiling(size.X / cs), sizeZ = (int)MathF.Ceiling(size.Z / cs);
        int columns = sizeX * sizeZ;
        float minNormalY = MathF.Cos(settings.MaxSlopeDegrees * MathF.PI / 180f) - 1e-4f;
        float lift = settings.MaxStep, clearHeight = settings.AgentHeight - settings.MaxStep;

        var columnStart = new int[columns + 1];
        var cells = new Cell[Math.Max(columns, 16)];
        int count = 0;
        // Every surface found per column, walkable or not, for telling ledges from walls afterwards.
        var rawStart = new int[columns + 1];
        var rawY = new float[Math.Max(columns, 16)];
        int rawCount = 0;
        // Extra room: hits that are dropped (steep, no headroom) must not crowd out lower floors.
        var hits = new NavSurfaceHit[Math.Min(settings.MaxLevelsPerColumn * 2 + 4, 512)];
        for (int iz = 0; iz < sizeZ; iz++)
            for (int ix = 0; ix < sizeX; ix++)
            {
                int col = iz * sizeX + ix;
                columnStart[col] = count;
                float x = settings.BoundsMin.X + (ix + 0.5f) * cs, z = settings.BoundsMin.Z + (iz + 0.5f) * cs;
                int n = geometry.CastDown(new Vector3(x, settings.BoundsMax.Y, z), size.Y, hits);
                int levels = 0;
                float previous = float.PositiveInfinity;
                rawStart[col] = rawCount;
                if (rawCount + n > rawY.Length) Array.Resize(ref rawY, Math.Max(rawY.Length * 2, rawCount + n));
                for (int h = 0; h < n; h++) rawY[rawCount++] = hits[h].Height;
                for (int h = 0; h < n && levels < settings.MaxLevelsPerColumn; h++)
                {
                    var hit = hits[h];
                    // Any surface sits on solid: a floor less than the agent height below it has no headroom.
                    bool roomy = previous - hit.Height >= settings.AgentHeight;
                    previous = hit.Height;
                    if (!roomy || hit.Normal.Y < minNormalY) continue;
                    if (!geometry.IsClear(new Vector3(x, hit.Height + lift, z), settings.AgentRadius, clearHeight)) continue;
                    if (count == cells.Length) Array.Resize(ref cells, cells.Length * 2);
                    cells[count++] = new Cell { Y = hit.Height, X = (ushort)ix, Z = (ushort)iz, Links = AllUnlinked };
                    levels++;
                }
            }
        columnStart[columns] = count;
        rawStart[columns] = rawCount;
        if (settings.ErodeLedges && settings.AgentRadius > 0)
            count = ErodeLedges(geometry, settings, sizeX, sizeZ, columnStart, cells, count, rawStart, rawY);
        Array.Resize(ref cells, count);
        var grid = new NavGrid(settings, sizeX, sizeZ, columnStart, cells);
        grid.LinkCells();
        grid.LabelRegions();
        return grid;
    }

    // ------------------------------------------------------------------ cache

    private const uint FileMagic = 0x3156414E; // "NAV1"

    /// <summary>Writes the baked grid (columns, cells and their links) in a compact binary form (little-endian:
    /// magic, sizes, column offsets, then per cell its height, column coordinates and links, 16 bytes).</summary>
    public void Save(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var head = new byte[16];
        BinaryPrimitives.WriteUInt32LittleEndian(head, FileMagic);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), _sizeX);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(8), _sizeZ);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), _columnStart.Length);
        stream.Write(head);
        var body = new byte[_columnStart.Length * 4 + 4 + _cells.Length * CellBytes];
        var span = body.AsSpan();
        for (int i = 0; i < _columnStart.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(span[(i * 4)..], _columnStart[i]);
        span = span[(_columnStart.Length * 4)..];
        BinaryPrimitives.WriteInt32LittleEndian(span, _cells.Length);
        span = span[4..];
        for (int i = 0; i < _cells.Length; i++)
        {
            var c = _cells[i];
            var at = span[(i * CellBytes)..];
            BinaryPrimitives.WriteSingleLittleEndian(at, c.Y);
            BinaryPrimitives.WriteUInt16LittleEndian(at[4..], c.X);
            BinaryPrimitives.WriteUInt16LittleEndian(at[6..], c.Z);
            BinaryPrimitives.WriteUInt64LittleEndian(at[8..], c.Links);
        }
        stream.Write(body);
    }

    private const int CellBytes = 16;

    /// <summary>
    /// Reads a grid written by <see cref="Save"/> for these settings. Null when the data does not fit them or is
    /// damaged in any way (sizes, column offsets, cell coordinates, links that lead nowhere): the caller bakes.
    /// The whole stream is read at once and decoded from memory: this runs at every scene start.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static NavGrid? TryLoad(Stream stream, NavBakeSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        try
        {
            settings.Validate();
            byte[] data;
            using (var ms = new MemoryStream()) { stream.CopyTo(ms); data = ms.ToArray(); }
            ReadOnlySpan<byte> r = data;
            if (r.Length < 16 || BinaryPrimitives.ReadUInt32LittleEndian(r) != FileMagic) return null;
            var size = settings.BoundsMax - settings.BoundsMin;
            int sizeX = BinaryPrimitives.ReadInt32LittleEndian(r[4..]), sizeZ = BinaryPrimitives.ReadInt32LittleEndian(r[8..]);
            if (sizeX != (int)MathF.Ceiling(size.X / settings.CellSize) || sizeZ != (int)MathF.Ceiling(size.Z / settings.CellSize)) return null;
            int columns = BinaryPrimitives.ReadInt32LittleEndian(r[12..]);
            if (columns != sizeX * sizeZ + 1) return null;
            r = r[16..];
            if ((long)columns * 4 + 4 > r.Length) return null;
            var columnStart = new int[columns];
            if (BitConverter.IsLittleEndian) MemoryMarshal.Cast<byte, int>(r[..(columns * 4)]).CopyTo(columnStart);
            else for (int i = 0; i < columns; i++) columnStart[i] = BinaryPrimitives.ReadInt32LittleEndian(r[(i * 4)..]);
            r = r[(columns * 4)..];
            int count = BinaryPrimitives.ReadInt32LittleEndian(r);
            r = r[4..];
            if (count < 0 || count > 64_000_000 || (long)count * CellBytes != r.Length || columnStart[0] != 0 || columnStart[^1] != count) return null;
            for (int i = 1; i < columns; i++) if (columnStart[i] < columnStart[i - 1]) return null;
            var cells = new Cell[count];
            if (BitConverter.IsLittleEndian) MemoryMarshal.Cast<byte, Cell>(r).CopyTo(cells); // the file's layout is the struct's
            else for (int i = 0; i < count; i++)
            {
                var at = r[(i * CellBytes)..];
                cells[i] = new Cell
                {
                    Y = BinaryPrimitives.ReadSingleLittleEndian(at),
                    X = BinaryPrimitives.ReadUInt16LittleEndian(at[4..]),
                    Z = BinaryPrimitives.ReadUInt16LittleEndian(at[6..]),
                    Links = BinaryPrimitives.ReadUInt64LittleEndian(at[8..]),
                };
            }
            for (int col = 0; col < columns - 1; col++)
                for (int i = columnStart[col]; i < columnStart[col + 1]; i++)
                {
                    ref var c = ref cells[i];
                    if (c.X != col % sizeX || c.Z != col / sizeX || !float.IsFinite(c.Y)) return null;
                    for (int d = 0; d < 8; d++)
                    {
                        int level = (int)((c.Links >> (d * 8)) & 0xFF);
                        if (level == NoLink) continue;
                        int nx = c.X + DirX[d], nz = c.Z + DirZ[d];
                        if (nx < 0 || nz < 0 || nx >= sizeX || nz >= sizeZ) return null;
                        int n = nz * sizeX + nx;
                        if (level >= columnStart[n + 1] - columnStart[n]) return null;
                    }
                }
            var grid = new NavGrid(settings, sizeX, sizeZ, columnStart, cells);
            grid.LabelRegions();
            return grid;
        }
        catch (Exception e) when (e is IOException or ArgumentException) { return null; }
    }

    /// <summary>
    /// Removes cells whose centre is nearer than the agent radius to a ledge: a cell edge beyond which the
    /// neighbour column has no surface within a step of the cell and no solid either (a solid is a wall,
    /// which the clearance test already kept at the radius). Compacts the cells; returns their new number.
    /// </summary>
    private static int ErodeLedges(INavGeometry geometry, NavBakeSettings s, int sizeX, int sizeZ,
        int[] columnStart, Cell[] cells, int count, int[] rawStart, float[] rawY)
    {
        float cs = s.CellSize, r = s.AgentRadius, half = cs * 0.5f;
        int reach = (int)MathF.Ceiling(r / cs) + 1;
        var remove = new bool[count];
        for (int c = 0; c < count; c++)
        {
            var cell = cells[c];
            for (int d = 0; d < 4; d++)
            {
                int nx = cell.X + DirX[d], nz = cell.Z + DirZ[d];
                if ((uint)nx < (uint)sizeX && (uint)nz < (uint)sizeZ)
                {
                    int ncol = nz * sizeX + nx;
                    bool floor = false;
                    for (int i = rawStart[ncol]; i < rawStart[ncol + 1] && !floor; i++)
                        floor = MathF.Abs(rawY[i] - cell.Y) <= s.MaxStep;
                    if (floor) continue;
                    var probe = new Vector3(s.BoundsMin.X + (nx + 0.5f) * cs, cell.Y + s.MaxStep, s.BoundsMin.Z + (nz + 0.5f) * cs);
                    if (!geometry.IsClear(probe, cs * 0.01f, s.AgentHeight - s.MaxStep)) continue;
                }
                // Ledge along the edge of this cell facing direction d.
                float ex = s.BoundsMin.X + (cell.X + 0.5f) * cs + DirX[d] * half;
                float ez = s.BoundsMin.Z + (cell.Z + 0.5f) * cs + DirZ[d] * half;
                for (int z = Math.Max(0, cell.Z - reach); z <= Math.Min(sizeZ - 1, cell.Z + reach); z++)
                    for (int x = Math.Max(0, cell.X - reach); x <= Math.Min(sizeX - 1, cell.X + reach); x++)
                    {
                        float cx = s.BoundsMin.X + (x + 0.5f) * cs, cz = s.BoundsMin.Z + (z + 0.5f) * cs;
                        // Distance from the centre to the edge segment (it runs across direction d, cs long).
                        float ax = DirX[d] != 0 ? cx - ex : MathF.Max(0f, MathF.Abs(cx - ex) - half);
                        float az = DirZ[d] != 0 ? cz - ez : MathF.Max(0f, MathF.Abs(cz - ez) - half);
                        if (ax * ax + az * az >= r * r) continue;
                        int col = z * sizeX + x;
                        for (int i = columnStart[col]; i < columnStart[col + 1]; i++)
                            if (MathF.Abs(cells[i].Y - cell.Y) <= s.MaxStep + r) remove[i] = true;
                    }
            }
        }
        int kept = 0, columns = sizeX * sizeZ;
        for (int col = 0; col < columns; col++)
        {
            int start = columnStart[col], end = columnStart[col + 1];
            columnStart[col] = kept;
            for (int i = start; i < end; i++)
                if (!remove[i]) cells[kept++] = cells[i];
        }
        columnStart[columns] = kept;
        return kept;
    }

    private void LinkCells()
    {
        for (int c = 0; c < _cells.Length; c++)
        {
            ref var cell = ref _cells[c];
            for (int d = 0; d < 4; d++)
            {
                int level = LevelNear(cell.X + DirX[d], cell.Z + DirZ[d], cell.Y);
                if (level >= 0) SetLink(ref cell, d, level);
            }
        }
        // A diagonal link needs both orthogonal routes to the same cell, so paths never cut a corner.
        for (int c = 0; c < _cells.Length; c++)
        {
            for (int d = 4; d < 8; d++)
            {
                int viaX = Neighbour(c, DirOfOffset[4 + DirX[d]]);
                int viaZ = Neighbour(c, DirOfOffset[(DirZ[d] + 1) * 3 + 1]);
                if (viaX < 0 || viaZ < 0) continue;
                int a = Neighbour(viaX, DirOfOffset[(DirZ[d] + 1) * 3 + 1]);
                int b = Neighbour(viaZ, DirOfOffset[4 + DirX[d]]);
                if (a < 0 || a != b) continue;
                ref var cell = ref _cells[c];
                SetLink(ref cell, d, a - _columnStart[_cells[a].Z * _sizeX + _cells[a].X]);
            }
        }
    }

    /// <summary>Level in column (x, z) whose height is within the step height of <paramref name="y"/>, or -1.</summary>
    private int LevelNear(int x, int z, float y)
    {
        if ((uint)x >= (uint)_sizeX || (uint)z >= (uint)_sizeZ) return -1;
        int col = z * _sizeX + x;
        int best = -1;
        float bestDy = _maxStep + 1e-5f;
        for (int i = _columnStart[col]; i < _columnStart[col + 1]; i++)
        {
            float dy = MathF.Abs(_cells[i].Y - y);
            if (dy <= bestDy)
            {
                bestDy = dy;
                best = i - _columnStart[col];
            }
        }
        return best;
    }

    private static void SetLink(ref Cell cell, int dir, int level)
    {
        int shift = dir * 8;
        cell.Links = (cell.Links & ~(0xFFUL << shift)) | ((ulong)(byte)level << shift);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void LabelRegions()
    {
        Array.Fill(_region, -1);
        var queue = _pathCells; // free until the first query
        int regions = 0;
        for (int seed = 0; seed < _cells.Length; seed++)
        {
            if (_region[seed] >= 0) continue;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            _region[seed] = regions;
            while (head < tail)
            {
                int c = queue[head++];
                for (int d = 0; d < 8; d++)
                {
                    int nb = Neighbour(c, d);
                    if (nb < 0 || _region[nb] >= 0) continue;
                    _region[nb] = regions;
                    queue[tail++] = nb;
                }
            }
            regions++;
        }
        RegionCount = regions;
    }

    // ------------------------------------------------------------------ cells

    /// <summary>Linked cell in direction <paramref name="dir"/>, or -1.</summary>
    internal int Neighbour(int cell, int dir)
    {
        ref readonly var c = ref _cells[cell];
        int level = (int)((c.Links >> (dir * 8)) & 0xFF);
        if (level == NoLink) return -1;
        return _columnStart[(c.Z + DirZ[dir]) * _sizeX + c.X + DirX[dir]] + level;
    }

    internal int Region(int cell) => _region[cell];

    internal Vector3 CellCenter(int cell)
    {
        ref readonly var c = ref _cells[cell];
        return new Vector3(_origin.X + (c.X + 0.5f) * _cellSize, c.Y, _origin.Z + (c.Z + 0.5f) * _cellSize);
    }

    /// <summary>
    /// The cell a point stands on: in the point's column, the topmost level at most one step above the
    /// point and at most the agent height plus a step below it. -1 when there is none.
    /// </summary>
    internal int FindCell(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - _origin.X) / _cellSize), z = (int)MathF.Floor((p.Z - _origin.Z) / _cellSize);
        if ((uint)x >= (uint)_sizeX || (uint)z >= (uint)_sizeZ) return -1;
        int col = z * _sizeX + x;
        for (int i = _columnStart[col]; i < _columnStart[col + 1]; i++)
        {
            float dy = p.Y - _cells[i].Y;
            if (dy < -_maxStep) continue;
            return dy <= _agentHeight + _maxStep ? i : -1;
        }
        return -1;
    }

    /// <summary>
    /// Nearest cell to <paramref name="p"/> within <paramref name="maxDistance"/>, restricted to
    /// <paramref name="region"/> unless it is -1. Vertical distance counts from the band a standing agent
    /// occupies (one step below its feet to its height above), so a point at chest height finds its floor.
    /// </summary>
    internal int NearestCell(Vector3 p, float maxDistance, int region)
    {
        float gx = (p.X - _origin.X) / _cellSize, gz = (p.Z - _origin.Z) / _cellSize;
        int cx = (int)MathF.Floor(gx), cz = (int)MathF.Floor(gz);
        int rings = (int)MathF.Ceiling(maxDistance / _cellSize) + 1;
        float bestD2 = maxDistance * maxDistance, bestDy = float.PositiveInfinity;
        int best = -1;
        for (int r = 0; r <= rings; r++)
        {
            float ringMin = (r - 1) * _cellSize;
            if (r > 1 && best >= 0 && ringMin * ringMin > bestD2) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int z = cz + dz;
                if ((uint)z >= (uint)_sizeZ) continue;
                int stepX = (dz == -r || dz == r) ? 1 : Math.Max(2 * r, 1);
                for (int dx = -r; dx <= r; dx += stepX)
                {
                    int x = cx + dx;
                    if ((uint)x >= (uint)_sizeX) continue;
                    int col = z * _sizeX + x;
                    float hx = Math.Clamp(p.X, _origin.X + x * _cellSize, _origin.X + (x + 1) * _cellSize) - p.X;
                    float hz = Math.Clamp(p.Z, _origin.Z + z * _cellSize, _origin.Z + (z + 1) * _cellSize) - p.Z;
                    float h2 = hx * hx + hz * hz;
                    if (h2 > bestD2) continue;
                    for (int i = _columnStart[col]; i < _columnStart[col + 1]; i++)
                    {
                        if (region >= 0 && _region[i] != region) continue;
                        float dy = p.Y - _cells[i].Y;
                        float v = dy < -_maxStep ? -_maxStep - dy : dy > _agentHeight ? dy - _agentHeight : 0f;
                        float d2 = h2 + v * v;
                        float ady = MathF.Abs(dy);
                        if (d2 < bestD2 || (d2 == bestD2 && ady < bestDy))
                        {
                            bestD2 = d2;
                            bestDy = ady;
                            best = i;
                        }
                    }
                }
            }
        }
        return best;
    }

    /// <summary>
    /// <paramref name="p"/> on the surface of <paramref name="cell"/> when it lies over the cell's square;
    /// otherwise the cell's centre, the only point of the cell known to keep the agent radius from obstacles.
    /// </summary>
    internal Vector3 PointOn(int cell, Vector3 p)
    {
        ref readonly var c = ref _cells[cell];
        float x0 = _origin.X + c.X * _cellSize, z0 = _origin.Z + c.Z * _cellSize;
        if (p.X >= x0 && p.X < x0 + _cellSize && p.Z >= z0 && p.Z < z0 + _cellSize)
            return new Vector3(p.X, SurfaceHeight(cell, p.X, p.Z), p.Z);
        return CellCenter(cell);
    }

    /// <summary>
    /// Surface height at (x, z) inside <paramref name="cell"/>'s column, interpolated bilinearly between the
    /// centres of the cell and its linked neighbours, so stairs and ramps give a smooth height.
    /// </summary>
    internal float SurfaceHeight(int cell, float x, float z)
    {
        ref readonly var c = ref _cells[cell];
        float fx = Math.Clamp((x - _origin.X) / _cellSize - c.X - 0.5f, -0.5f, 0.5f);
        float fz = Math.Clamp((z - _origin.Z) / _cellSize - c.Z - 0.5f, -0.5f, 0.5f);
        int sx = fx >= 0 ? 1 : -1, sz = fz >= 0 ? 1 : -1;
        fx = MathF.Abs(fx);
        fz = MathF.Abs(fz);
        float h00 = c.Y;
        int nx = Neighbour(cell, DirOfOffset[4 + sx]);
        int nz = Neighbour(cell, DirOfOffset[(sz + 1) * 3 + 1]);
        int nd = Neighbour(cell, DirOfOffset[(sz + 1) * 3 + sx + 1]);
        float h10 = nx >= 0 ? _cells[nx].Y : h00;
        float h01 = nz >= 0 ? _cells[nz].Y : h00;
        float h11 = nd >= 0 ? _cells[nd].Y : h10 + h01 - h00;
        float a = h00 + (h10 - h00) * fx, b = h01 + (h11 - h01) * fx;
        return a + (b - a) * fz;
    }

    /// <summary>
    /// Follows the straight XZ segment <paramref name="from"/>-<paramref name="to"/> through the columns it
    /// crosses, starting at <paramref name="cell"/> (which must hold <paramref name="from"/>), moving only over
    /// links. Returns true when the column of <paramref name="to"/> is reached; <paramref name="endCell"/> is
    /// then the cell there. Otherwise <paramref name="endCell"/> is the last cell reached and
    /// <paramref name="tStop"/> the segment fraction where the way ends.
    /// </summary>
    internal bool Walk(int cell, Vector3 from, Vector3 to, out int endCell, out float tStop)
    {
        float gx0 = (from.X - _origin.X) / _cellSize, gz0 = (from.Z - _origin.Z) / _cellSize;
        float gx1 = (to.X - _origin.X) / _cellSize, gz1 = (to.Z - _origin.Z) / _cellSize;
        int ix = _cells[cell].X, iz = _cells[cell].Z;
        int tx = (int)MathF.Floor(gx1), tz = (int)MathF.Floor(gz1);
        float dx = gx1 - gx0, dz = gz1 - gz0;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float adx = MathF.Abs(dx), adz = MathF.Abs(dz);
        float tMaxX = sx == 0 ? float.PositiveInfinity : MathF.Max(0f, (sx > 0 ? ix + 1 - gx0 : gx0 - ix) / adx);
        float tMaxZ = sz == 0 ? float.PositiveInfinity : MathF.Max(0f, (sz > 0 ? iz + 1 - gz0 : gz0 - iz) / adz);
        float tDeltaX = sx == 0 ? float.PositiveInfinity : 1f / adx;
        float tDeltaZ = sz == 0 ? float.PositiveInfinity : 1f / adz;
        int guard = Math.Abs(tx - ix) + Math.Abs(tz - iz) + 4;
        while ((ix != tx || iz != tz) && guard-- > 0)
        {
            // Never step past the target on an axis: an end point on a cell border would else overshoot.
            bool canX = ix != tx && sx != 0, canZ = iz != tz && sz != 0;
            int mx = 0, mz = 0;
            float t;
            if (canX && canZ && MathF.Abs(tMaxX - tMaxZ) <= 1e-5f)
            {
                mx = sx; mz = sz; t = MathF.Max(tMaxX, tMaxZ);
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (canX && (!canZ || tMaxX < tMaxZ))
            {
                mx = sx; t = tMaxX; tMaxX += tDeltaX;
            }
            else if (canZ)
            {
                mz = sz; t = tMaxZ; tMaxZ += tDeltaZ;
            }
            else break; // the target column lies against the direction of travel: rounding
            if (t > 1f + 1e-5f) break; // rounding: the segment ends before the target column
            int dir = DirOfOffset[(mz + 1) * 3 + mx + 1];
            int next = dir < 0 ? -1 : Neighbour(cell, dir);
            if (next >= 0 && _avoid != null && (ix + mx != tx || iz + mz != tz) && _avoid(next)) next = -1;
            if (next < 0)
            {
                endCell = cell;
                tStop = Math.Clamp(t, 0f, 1f);
                return false;
            }
            cell = next;
            ix += mx;
            iz += mz;
        }
        endCell = cell;
        tStop = 1f;
        return ix == tx && iz == tz;
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// Nearest walkable point to <paramref name="p"/> within <paramref name="maxDistance"/>. A point up to one
    /// agent height above a floor counts as standing on it. Returns false when there is none.
    /// </summary>
    public bool SampleNearest(Vector3 p, float maxDistance, out Vector3 onSurface)
    {
        int cell = NearestCell(p, maxDistance, -1);
        onSurface = cell >= 0 ? PointOn(cell, p) : p;
        return cell >= 0;
    }

    /// <summary>Height of the surface under <paramref name="p"/> (see <see cref="SampleNearest"/> for which floor), if any.</summary>
    public bool TryGetHeight(Vector3 p, out float height)
    {
        int cell = FindCell(p);
        height = cell >= 0 ? SurfaceHeight(cell, p.X, p.Z) : p.Y;
        return cell >= 0;
    }

    /// <summary>
    /// Straight walkability test from <paramref name="from"/> to <paramref name="to"/> over the surface.
    /// Returns true when the way is blocked (an edge, a wall, a drop); <paramref name="hit"/> is then the last
    /// walkable point along the line. Returns false when the whole segment is walkable; <paramref name="hit"/>
    /// is then <paramref name="to"/> on the surface.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out Vector3 hit)
    {
        int start = FindCell(from);
        if (start < 0)
        {
            hit = from;
            return true;
        }
        bool reached = Walk(start, from, to, out int end, out float t);
        if (reached && FindCell(to) == end)
        {
            hit = PointOn(end, to);
            return false;
        }
        var p = Vector3.Lerp(from, to, t);
        hit = PointOn(end, p);
        return true;
    }

    /// <summary>
    /// Shortest path over the surface: A* over the cells, then straightened by line-of-sight tests.
    /// Fills <paramref name="corners"/> with the start point, the turning points and the end point, all on
    /// the surface. End points off the surface are snapped to it within <see cref="SnapDistance"/>; an end
    /// that is not reachable from the start is replaced by the nearest reachable point within that distance.
    /// Returns false (and leaves <paramref name="corners"/> empty) when there is no path. Allocates nothing
    /// once <paramref name="corners"/> has grown to its working capacity.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        return FindPathCore(from, to, corners);
    }

    /// <summary>
    /// <see cref="FindPath(Vector3, Vector3, List{Vector3})"/> around cells the caller rules out
    /// (<paramref name="avoid"/> of a cell index, see <see cref="CellCentre"/>): obstacles the bake does not know,
    /// such as a door leaf standing open or an item left lying. The start and end cells are never ruled out.
    /// For tools; the predicate is asked once per cell the search touches, so callers cache it per cell.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners, Func<int, bool>? avoid)
    {
        _avoid = avoid;
        try { return FindPathCore(from, to, corners); }
        finally { _avoid = null; }
    }

    private Func<int, bool>? _avoid;

    private bool FindPathCore(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        int s = FindCell(from);
        if (s < 0) s = NearestCell(from, SnapDistance, -1);
        if (s < 0) return false;
        int t = FindCell(to);
        if (t < 0 || _region[t] != _region[s]) t = NearestCell(to, SnapDistance, _region[s]);
        if (t < 0) return false;
        return FindPath(s, PointOn(s, from), t, PointOn(t, to), corners);
    }

    /// <summary>Path between two known cells and points on them (same region).</summary>
    internal bool FindPath(int s, Vector3 startPoint, int t, Vector3 endPoint, List<Vector3> corners)
    {
        corners.Clear();
        if (_region[s] != _region[t]) return false;
        corners.Add(startPoint);
        if (s == t)
        {
            corners.Add(endPoint);
            return true;
        }
        int n = AStar(s, t);
        if (n < 2)
        {
            corners.Clear();
            return false;
        }
        StringPull(n, startPoint, endPoint, corners);
        return true;
    }

    private void StringPull(int n, Vector3 startPoint, Vector3 endPoint, List<Vector3> corners)
    {
        int anchor = 0, anchorCell = _pathCells[0];
        var anchorPoint = startPoint;
        while (anchor < n - 1)
        {
            // The furthest path cell seen straight from the anchor: galloping out, then halving back, so a long
            // open stretch costs a few walks instead of one per cell. Every kept segment is walked, so the path
            // stays on the grid even where sight along the path is not monotone.
            int best = anchor + 1, step = 1, fail = n;
            while (best + step < n)
            {
                if (!Sees(anchorCell, anchorPoint, best + step, n, endPoint)) { fail = best + step; break; }
                best += step;
                step *= 2;
            }
            for (int lo = best, hi = Math.Min(fail, n); hi - lo > 1;)
            {
                int mid = (lo + hi) >> 1;
                if (Sees(anchorCell, anchorPoint, mid, n, endPoint)) lo = best = mid; else hi = mid;
            }
            anchor = best;
            anchorCell = _pathCells[best];
            anchorPoint = best == n - 1 ? endPoint : CellCenter(anchorCell);
            corners.Add(anchorPoint);
        }
    }

    private bool Sees(int anchorCell, Vector3 anchorPoint, int j, int n, Vector3 endPoint)
    {
        var pj = j == n - 1 ? endPoint : CellCenter(_pathCells[j]);
        return Walk(anchorCell, anchorPoint, pj, out int end, out _) && end == _pathCells[j];
    }

    /// <summary>A* from s to t; writes the cells of the path (s first) into _pathCells and returns their number, 0 if none.</summary>
    private int AStar(int s, int t)
    {
        if (++_query == int.MaxValue)
        {
            for (int i = 0; i < _nodes.Length; i++) _nodes[i].Stamp = 0;
            _query = 1;
        }
        _heapCount = 0;
        var nodes = _nodes;
        var cells = _cells;
        int query = _query;
        ref readonly var goal = ref cells[t];
        int gx = goal.X, gz = goal.Z;
        float diagonal = _cellSize * Sqrt2;
        Visit(s, -1, 0f, gx, gz);
        while (_heapCount > 0)
        {
            int c = Pop();
            if (c == t) return Reconstruct(s, t);
            ref readonly var cell = ref cells[c];
            float gc = nodes[c].G;
            ulong links = cell.Links;
            for (int d = 0; d < 8; d++, links >>= 8)
            {
                int level = (int)(links & 0xFF);
                if (level == NoLink) continue;
                int nb = _columnStart[(cell.Z + DirZ[d]) * _sizeX + cell.X + DirX[d]] + level;
                ref var node = ref nodes[nb];
                bool seen = node.Stamp == query;
                if (seen && node.HeapIndex < 0) continue; // closed
                if (_avoid != null && nb != t && _avoid(nb)) continue;
                float dy = cells[nb].Y - cell.Y;
                float run = d < 4 ? _cellSize : diagonal;
                float cost = gc + MathF.Sqrt(run * run + dy * dy);
                if (!seen) Visit(nb, c, cost, gx, gz);
                else if (cost < node.G)
                {
                    int at = node.HeapIndex;
                    _open[at].F += cost - node.G;
                    _open[at].G = cost;
                    node.G = cost;
                    node.Parent = c;
                    SiftUp(at);
                }
            }
        }
        return 0;
    }

    private void Visit(int c, int parent, float g, int gx, int gz)
    {
        ref readonly var cell = ref _cells[c];
        int ax = Math.Abs(cell.X - gx), az = Math.Abs(cell.Z - gz);
        // Octile distance, weighted by HeuristicWeight: among near-equal routes the search heads for the goal instead
        // of widening, which expands a fraction of the cells; a path found is at most that much longer than the
        // shortest, and string pulling straightens most of the difference away.
        float h = HeuristicWeight * _cellSize * (Math.Max(ax, az) + (Sqrt2 - 1f) * Math.Min(ax, az));
        ref var node = ref _nodes[c];
        node.Stamp = _query;
        node.G = g;
        node.Parent = parent;
        _open[_heapCount] = new OpenEntry { F = g + h, G = g, Cell = c };
        node.HeapIndex = _heapCount;
        _heapCount++;
        SiftUp(_heapCount - 1);
    }

    private int Reconstruct(int s, int t)
    {
        int n = 0;
        for (int c = t; c >= 0; c = _nodes[c].Parent) _pathCells[n++] = c;
        Array.Reverse(_pathCells, 0, n);
        return _pathCells[0] == s ? n : 0;
    }

    // Binary min-heap on f; ties prefer the larger g (the cell nearer the goal), which expands fewer cells.
    private static bool Before(in OpenEntry a, in OpenEntry b) => a.F < b.F || (a.F == b.F && a.G > b.G);

    private int Pop()
    {
        int top = _open[0].Cell;
        _nodes[top].HeapIndex = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _open[0] = _open[_heapCount];
            _nodes[_open[0].Cell].HeapIndex = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        var e = _open[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(e, _open[p])) break;
            _open[i] = _open[p];
            _nodes[_open[i].Cell].HeapIndex = i;
            i = p;
        }
        _open[i] = e;
        _nodes[e.Cell].HeapIndex = i;
    }

    private void SiftDown(int i)
    {
        var e = _open[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && Before(_open[r], _open[l]) ? r : l;
            if (!Before(_open[m], e)) break;
            _open[i] = _open[m];
            _nodes[_open[i].Cell].HeapIndex = i;
            i = m;
        }
        _open[i] = e;
        _nodes[e.Cell].HeapIndex = i;
    }
}
