namespace Marksman.Engine;

/// <summary>
/// The walkable ground of a scene as a grid of square cells on the XZ plane: built from walkable rectangles (streets,
/// pavements, paths, open interiors) minus obstacle rectangles (buildings, parked cars), which are grown by the agent
/// radius. Paths are found with A* over the 8 neighbours (no corner cutting) and straightened by line of sight.
/// </summary>
public sealed class NavGrid
{
    readonly struct Area(Vector3 center, Vector2 size, float yaw, bool walkable)
    {
        public readonly Vector3 Center = center;
        public readonly Vector2 Size = size;
        public readonly float Yaw = yaw;
        public readonly bool Walkable = walkable;
    }

    public readonly float cellSize;
    public readonly int width, depth;
    public readonly Vector3 origin; // corner of cell (0, 0)
    /// <summary>Obstacles grow by this much, so agents keep their shoulders off walls.</summary>
    public float agentRadius = 0.3f;

    readonly List<Area> areas = new();
    readonly bool[] walkable;
    readonly float[] heights;
    bool dirty = true;

    // search state, reused between requests (a generation stamp replaces clearing)
    readonly float[] g;
    readonly int[] parent;
    readonly int[] stamp;
    readonly bool[] closed;
    int generation;
    (float f, int cell)[] heap = new (float, int)[256];
    int heapCount;
    readonly List<int> cellPath = new(1024); // a street-long path without growing the list in play

    public NavGrid(Vector3 min, Vector3 max, float cellSize = 1f)
    {
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cell size must be positive");
        this.cellSize = cellSize;
        origin = new Vector3(MathF.Min(min.X, max.X), 0, MathF.Min(min.Z, max.Z));
        width = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(max.X - min.X) / cellSize));
        depth = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(max.Z - min.Z) / cellSize));
        if ((long)width * depth > 16_000_000) throw new ArgumentException("navigation grid too large; use bigger cells");
        int n = width * depth;
        walkable = new bool[n]; heights = new float[n];
        g = new float[n]; parent = new int[n]; stamp = new int[n]; closed = new bool[n];
    }

    public int CellCount => width * depth;

    /// <summary>A walkable rectangle of <paramref name="size"/> (x by z) centred at <paramref name="center"/> (its y is the ground height), turned by <paramref name="yawDegrees"/>.</summary>
    public void AddWalkable(Vector3 center, Vector2 size, float yawDegrees = 0f) { areas.Add(new Area(center, size, yawDegrees, true)); dirty = true; }

    /// <summary>A blocked rectangle; applied after every walkable one, whatever the order of the calls.</summary>
    public void AddObstacle(Vector3 center, Vector2 size, float yawDegrees = 0f) { areas.Add(new Area(center, size, yawDegrees, false)); dirty = true; }

    public void AddObstacle(Bounds b) => AddObstacle(b.center, new Vector2(b.size.X, b.size.Z));

    /// <summary>Marks every cell walkable at the given height (open ground), before obstacles are cut out.</summary>
    public void AddWalkableEverywhere(float height = 0f)
    {
        var c = origin + new Vector3(width * cellSize * 0.5f, height, depth * cellSize * 0.5f);
        AddWalkable(c, new Vector2(width * cellSize + cellSize, depth * cellSize + cellSize));
    }

    void Bake()
    {
        if (!dirty) return;
        dirty = false;
        Array.Clear(walkable);
        foreach (var a in areas) if (a.Walkable) Paint(a, 0f);
        foreach (var a in areas) if (!a.Walkable) Paint(a, agentRadius);
    }

    void Paint(Area a, float grow)
    {
        float hx = a.Size.X * 0.5f + grow, hz = a.Size.Y * 0.5f + grow;
        float rad = a.Yaw * MathF.PI / 180f, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        float ex = MathF.Abs(cs) * hx + MathF.Abs(sn) * hz, ez = MathF.Abs(sn) * hx + MathF.Abs(cs) * hz;
        int x0 = Math.Max(0, (int)MathF.Floor((a.Center.X - ex - origin.X) / cellSize)), x1 = Math.Min(width - 1, (int)MathF.Floor((a.Center.X + ex - origin.X) / cellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((a.Center.Z - ez - origin.Z) / cellSize)), z1 = Math.Min(depth - 1, (int)MathF.Floor((a.Center.Z + ez - origin.Z) / cellSize));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float px = origin.X + (x + 0.5f) * cellSize - a.Center.X, pz = origin.Z + (z + 0.5f) * cellSize - a.Center.Z;
                // into the rectangle's own frame (yaw turns +Z toward +X)
                float lx = px * cs - pz * sn, lz = px * sn + pz * cs;
                if (MathF.Abs(lx) > hx || MathF.Abs(lz) > hz) continue;
                int i = z * width + x;
                if (a.Walkable) { walkable[i] = true; heights[i] = a.Center.Y; }
                else walkable[i] = false;
            }
    }

    // ---------------------------------------------------------------- cells

    public bool InGrid(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth;
    public void CellOf(Vector3 p, out int x, out int z) { x = (int)MathF.Floor((p.X - origin.X) / cellSize); z = (int)MathF.Floor((p.Z - origin.Z) / cellSize); }
    public Vector3 CellCenter(int x, int z) => new(origin.X + (x + 0.5f) * cellSize, heights[z * width + x], origin.Z + (z + 0.5f) * cellSize);

    public bool IsWalkableCell(int x, int z) { Bake(); return InGrid(x, z) && walkable[z * width + x]; }

    public bool IsWalkable(Vector3 p) { CellOf(p, out int x, out int z); return IsWalkableCell(x, z); }

    /// <summary>Ground height at a point (the height of its cell; the point's own y off the grid).</summary>
    public float HeightAt(Vector3 p) { Bake(); CellOf(p, out int x, out int z); return InGrid(x, z) && walkable[z * width + x] ? heights[z * width + x] : p.Y; }

    /// <summary>Nearest walkable point within <paramref name="maxDistance"/> (horizontally).</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 result)
    {
        Bake();
        CellOf(p, out int cx, out int cz);
        if (InGrid(cx, cz) && walkable[cz * width + cx]) { result = new Vector3(p.X, heights[cz * width + cx], p.Z); return true; }
        int rings = (int)MathF.Ceiling(MathF.Max(0f, maxDistance) / cellSize) + 1;
        float best = float.MaxValue; result = p;
        bool found = false;
        for (int r = 1; r <= rings; r++)
        {
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    int x = cx + dx, z = cz + dz;
                    if (!InGrid(x, z) || !walkable[z * width + x]) continue;
                    // the nearest point of that cell
                    float mnx = origin.X + x * cellSize, mnz = origin.Z + z * cellSize;
                    var q = new Vector3(Math.Clamp(p.X, mnx + 0.01f, mnx + cellSize - 0.01f), heights[z * width + x], Math.Clamp(p.Z, mnz + 0.01f, mnz + cellSize - 0.01f));
                    float d = Vec2Dist(p, q);
                    if (d < best) { best = d; result = q; found = true; }
                }
            if (found && best <= (r - 1) * cellSize) break; // nothing nearer can lie further out
        }
        return found && best <= maxDistance;
    }

    static float Vec2Dist(Vector3 a, Vector3 b) { float dx = a.X - b.X, dz = a.Z - b.Z; return MathF.Sqrt(dx * dx + dz * dz); }

    // ---------------------------------------------------------------- paths

    /// <summary>Finds a path; corners are written to <paramref name="corners"/> (cleared first), starting at the start point.
    /// Returns false when either end is off the grid or no way connects them.</summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        Bake();
        if (!SamplePosition(start, 2f * cellSize + agentRadius, out var s) || !SamplePosition(goal, 4f * cellSize + agentRadius, out var e)) return false;
        CellOf(s, out int sx, out int sz); CellOf(e, out int ex, out int ez);
        int startCell = sz * width + sx, goalCell = ez * width + ex;
        if (!Search(startCell, goalCell)) return false;
        // cells from start to goal
        cellPath.Clear();
        for (int c = goalCell; c != -1; c = parent[c]) cellPath.Add(c);
        cellPath.Reverse();
        // string pulling: from each corner, jump to the furthest cell still in straight sight
        corners.Add(new Vector3(start.X, s.Y, start.Z));
        var from = s;
        int i = 0;
        while (i < cellPath.Count - 1)
        {
            int j = cellPath.Count - 1;
            var target = e;
            while (j > i + 1)
            {
                var p = j == cellPath.Count - 1 ? e : CellCenter(cellPath[j] % width, cellPath[j] / width);
                if (LineWalkable(from, p)) { target = p; break; }
                j--;
            }
            if (j == i + 1) target = j == cellPath.Count - 1 ? e : CellCenter(cellPath[j] % width, cellPath[j] / width);
            corners.Add(target);
            from = target;
            i = j;
        }
        if (corners.Count == 1) corners.Add(e);
        return true;
    }

    bool Search(int start, int goal)
    {
        if (++generation == int.MaxValue) { Array.Clear(stamp); generation = 1; }
        heapCount = 0;
        Open(start, -1, 0f, goal);
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur] && stamp[cur] == generation) continue;
            closed[cur] = true;
            if (cur == goal) return true;
            int x = cur % width, z = cur / width;
            float gc = g[cur];
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx, nz = z + dz;
                    if (!InGrid(nx, nz)) continue;
                    int n = nz * width + nx;
                    if (!walkable[n]) continue;
                    if (dx != 0 && dz != 0 && (!walkable[z * width + nx] || !walkable[nz * width + x])) continue; // no corner cutting
                    float ng = gc + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (stamp[n] == generation && (closed[n] || g[n] <= ng)) continue;
                    Open(n, cur, ng, goal);
                }
        }
        return false;
    }

    // a little over-estimating keeps town-wide searches short; string pulling removes the detours it costs
    const float HeuristicWeight = 1.25f;

    void Open(int cell, int from, float cost, int goal)
    {
        if (stamp[cell] != generation) { stamp[cell] = generation; closed[cell] = false; }
        g[cell] = cost; parent[cell] = from;
        int dx = Math.Abs(cell % width - goal % width), dz = Math.Abs(cell / width - goal / width);
        float h = Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
        Push(cost + h * HeuristicWeight, cell);
    }

    void Push(float f, int cell)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].f <= f) break;
            heap[i] = heap[p]; i = p;
        }
        heap[i] = (f, cell);
    }

    int Pop()
    {
        int top = heap[0].cell;
        var last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1, m = r < heapCount && heap[r].f < heap[l].f ? r : l;
            if (heap[m].f >= last.f) break;
            heap[i] = heap[m]; i = m;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }

    /// <summary>True when every cell the segment crosses is walkable (a supercover walk; passing a cell corner needs both side cells open).</summary>
    public bool LineWalkable(Vector3 a, Vector3 b)
    {
        Bake();
        float x0 = (a.X - origin.X) / cellSize, z0 = (a.Z - origin.Z) / cellSize;
        float x1 = (b.X - origin.X) / cellSize, z1 = (b.Z - origin.Z) / cellSize;
        int x = (int)MathF.Floor(x0), z = (int)MathF.Floor(z0);
        float dx = x1 - x0, dz = z1 - z0;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        // parameter along the segment (0..1) at which the next x / z cell border is crossed
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.MaxValue, tdz = sz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tmx = sx > 0 ? (x + 1 - x0) * tdx : sx < 0 ? (x0 - x) * tdx : float.MaxValue;
        float tmz = sz > 0 ? (z + 1 - z0) * tdz : sz < 0 ? (z0 - z) * tdz : float.MaxValue;
        const float End = 1f - 1e-5f;
        while (true)
        {
            if (!InGrid(x, z) || !walkable[z * width + x]) return false;
            float next = MathF.Min(tmx, tmz);
            if (next >= End) return true;
            if (MathF.Abs(tmx - tmz) < 1e-5f)
            {
                if (!InGrid(x + sx, z) || !walkable[z * width + x + sx] || !InGrid(x, z + sz) || !walkable[(z + sz) * width + x]) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
        }
    }
}
