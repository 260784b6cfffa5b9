using System.Numerics;

namespace Skarnvale.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No path: an end is off the walkable area, or the destination cannot be reached (and no partial path was asked for).</summary>
    None,
    /// <summary>The path reaches the destination (snapped onto the walkable area).</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>
/// A baked walkable area (see <see cref="NavMeshBuilder"/> for how and why it is built) and the queries on it.
/// Queries reuse scratch arrays held here, so they allocate nothing but are not thread-safe (the engine has one thread).
/// </summary>
public sealed partial class NavMesh
{
    internal NavSettings settings;
    internal float ox, oy, oz, cs, ch;
    internal int w, h;
    // Walkable cells ("spans"), grouped by column: floor and ceiling in cell-height units, floor triangle, 4 links.
    internal int[] colStart, floorU, ceilU, triOf, links, island, rectOf;
    internal float[] planeA, planeB, planeC;
    internal int islandCount, rectCount;
    // Rectangles of cells (inclusive cell ranges) and their portals.
    internal int[] rx0, rz0, rx1, rz1, rectIsland, portalStart;
    internal Portal[] portals;
    internal float[] rectMinY, rectMaxY;
    int[] islandRectStart, islandRects;
    float slopeDrop;

    /// <summary>The settings the area was baked with (the cell size may have been coarsened for a huge level).</summary>
    public NavSettings Settings => settings;
    /// <summary>Wall-clock time the bake took.</summary>
    public double BakeSeconds { get; internal set; }
    /// <summary>What the bake had to say about its input (a level too large for the cell size), or null; logged when installed.</summary>
    public string BakeWarning { get; internal set; }
    /// <summary>Walkable grid cells (floors under other floors count separately).</summary>
    public int CellCount => floorU.Length;
    /// <summary>Rectangles the path search runs over.</summary>
    public int RectangleCount => rectCount;
    /// <summary>Pieces of floor within one tile, the nodes of the long-range layer, and the gates between them.</summary>
    public int RegionCount => regionCount;
    public int GateCount => gateCount;
    /// <summary>Separate walkable areas with no way between them.</summary>
    public int IslandCount => islandCount;
    public bool IsEmpty => floorU.Length == 0;

    internal NavMesh() { }

    internal void SetEmpty()
    {
        colStart = new int[1]; floorU = ceilU = triOf = links = island = rectOf = Array.Empty<int>();
        planeA = planeB = planeC = Array.Empty<float>();
        rx0 = rz0 = rx1 = rz1 = rectIsland = Array.Empty<int>(); portalStart = new int[1];
        portals = Array.Empty<Portal>(); rectMinY = rectMaxY = Array.Empty<float>();
        cs = settings.CellSize; ch = settings.CellHeight;
        PrepareQueries();
    }

    internal void PrepareQueries()
    {
        slopeDrop = cs * MathF.Tan(Math.Clamp(settings.MaxSlope, 0f, 89f) * MathF.PI / 180f) + ch;
        islandRectStart = new int[islandCount + 1];
        for (int r = 0; r < rectCount; r++) islandRectStart[rectIsland[r] + 1]++;
        for (int i = 0; i < islandCount; i++) islandRectStart[i + 1] += islandRectStart[i];
        islandRects = new int[rectCount];
        var fill = (int[])islandRectStart.Clone();
        for (int r = 0; r < rectCount; r++) islandRects[fill[rectIsland[r]]++] = r;
        nodes = new Node[rectCount]; heap = new HeapItem[Math.Max(1, rectCount)];
        PrepareRegionQueries();
    }

    // ---------------------------------------------------------------- cells

    internal float FloorY(int s) => oy + floorU[s] * ch;

    /// <summary>Height of the floor of cell <paramref name="s"/> at (x, z), from the surface it was baked from.</summary>
    internal float HeightAt(int s, float x, float z)
    {
        float top = oy + floorU[s] * ch;
        int t = triOf[s];
        if (t < 0) return top;
        float y = planeA[t] * x + planeB[t] * z + planeC[t];
        if (!(y <= top)) return top;
        float lo = top - slopeDrop;
        return y < lo ? lo : y;
    }

    internal int SpanInRect(int x, int z, int r)
    {
        int col = z * w + x;
        for (int s = colStart[col]; s < colStart[col + 1]; s++) if (rectOf[s] == r) return s;
        throw new InvalidOperationException("navigation: rectangle cell without a span");
    }

    internal int CellX(float x) => (int)MathF.Floor((x - ox) / cs);
    internal int CellZ(float z) => (int)MathF.Floor((z - oz) / cs);

    /// <summary>The walkable cell nearest to <paramref name="p"/> (3D distance) within <paramref name="maxDistance"/>, or -1;
    /// <paramref name="onMesh"/> is the nearest point of that cell, kept just inside it.</summary>
    internal int Nearest(Vector3 p, float maxDistance, out Vector3 onMesh)
    {
        onMesh = p;
        if (floorU.Length == 0 || !(maxDistance >= 0f) || !float.IsFinite(p.X + p.Y + p.Z)) return -1;
        int cx = CellX(p.X), cz = CellZ(p.Z);
        int rings = (int)MathF.Ceiling(maxDistance / cs) + 1;
        float best = maxDistance * maxDistance;
        int bestSpan = -1;
        float inset = cs * 1e-3f;
        for (int k = 0; k <= rings; k++)
        {
            int zlo = cz - k, zhi = cz + k;
            for (int z = zlo; z <= zhi; z++)
            {
                if ((uint)z >= (uint)h) continue;
                bool edgeRow = z == zlo || z == zhi;
                int step = edgeRow ? 1 : 2 * k;
                for (int x = cx - k; x <= cx + k; x += Math.Max(1, step))
                {
                    if ((uint)x >= (uint)w) continue;
                    int col = z * w + x;
                    int s0 = colStart[col], s1 = colStart[col + 1];
                    if (s0 == s1) continue;
                    float minX = ox + x * cs, minZ = oz + z * cs;
                    float qx = Math.Clamp(p.X, minX + inset, minX + cs - inset);
                    float qz = Math.Clamp(p.Z, minZ + inset, minZ + cs - inset);
                    float dxz = (qx - p.X) * (qx - p.X) + (qz - p.Z) * (qz - p.Z);
                    if (dxz > best) continue;
                    for (int s = s0; s < s1; s++)
                    {
                        float y = HeightAt(s, qx, qz);
                        float d = dxz + (y - p.Y) * (y - p.Y);
                        if (d <= best && (bestSpan < 0 || d < best)) { best = d; bestSpan = s; onMesh = new Vector3(qx, y, qz); }
                    }
                }
            }
            // Every cell of the next ring is at least k cells away across.
            if (bestSpan >= 0 && best <= (k * cs) * (k * cs)) break;
        }
        return bestSpan;
    }

    // ---------------------------------------------------------------- public queries

    /// <summary>The nearest point of the walkable area within <paramref name="maxDistance"/> of <paramref name="point"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 onMesh) => Nearest(point, maxDistance, out onMesh) >= 0;

    /// <summary>Whether <paramref name="point"/> stands on the walkable area: over a walkable cell, within a step of its floor.</summary>
    public bool IsOnMesh(Vector3 point) => Nearest(point, MathF.Max(settings.MaxStepHeight, cs), out _) >= 0;

    /// <summary>Whether two points (snapped within <see cref="NavSettings.SnapDistance"/>) lie on one connected walkable area.</summary>
    public bool Connected(Vector3 a, Vector3 b)
    {
        int sa = Nearest(a, settings.SnapDistance, out _), sb = Nearest(b, settings.SnapDistance, out _);
        return sa >= 0 && sb >= 0 && island[sa] == island[sb];
    }

    /// <summary>
    /// Finds a smoothed path and writes its corners (start and end included) into <paramref name="corners"/>.
    /// Both ends are first snapped onto the walkable area within <see cref="NavSettings.SnapDistance"/>. When the
    /// destination lies on another island, or too far from the area, the result is <see cref="NavPathStatus.None"/>,
    /// or with <paramref name="allowPartial"/> a path to the reachable point nearest the destination.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners, bool allowPartial = false)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        int s0 = Nearest(from, settings.SnapDistance, out var a);
        if (s0 < 0) return NavPathStatus.None;
        int s1 = Nearest(to, settings.SnapDistance, out var b);
        var status = NavPathStatus.Complete;
        if (s1 < 0 || island[s1] != island[s0])
        {
            if (!allowPartial) return NavPathStatus.None;
            s1 = NearestInIsland(island[s0], to, out b);
            status = NavPathStatus.Partial;
        }
        int r0 = rectOf[s0], r1 = rectOf[s1];
        if (r0 == r1)
        {
            corners.Add(a);
            if (Vector3.DistanceSquared(a, b) > 1e-8f) corners.Add(b);
            return status;
        }
        // Ends in different regions go by the gates between regions; within one region (one tile) by rectangles.
        if (rectRegion[r0] != rectRegion[r1] && useRegions && SearchRegions(r0, r1, a, b)) Funnel(a, b, corners);
        else if (Search(r0, r1, a, b)) Funnel(a, b, r1, corners);
        else return NavPathStatus.None;
        Prune(corners);
        return status;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> to <paramref name="to"/> along the walkable surface.
    /// True when an edge (wall, drop, too high a step) stops it; <paramref name="hit"/> is where it stopped, or the end.
    /// A start off the walkable area counts as blocked at once.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out Vector3 hit)
    {
        int s = Nearest(from, MathF.Max(settings.MaxStepHeight, cs), out var a);
        hit = a;
        if (s < 0) { hit = from; return true; }
        float dx = to.X - a.X, dz = to.Z - a.Z;
        int cx = CellX(a.X), cz = CellZ(a.Z), tx = CellX(to.X), tz = CellZ(to.Z);
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tMaxX = sx == 0 ? float.MaxValue : ((ox + (cx + (sx > 0 ? 1 : 0)) * cs) - a.X) / dx;
        float tMaxZ = sz == 0 ? float.MaxValue : ((oz + (cz + (sz > 0 ? 1 : 0)) * cs) - a.Z) / dz;
        float tdx = sx == 0 ? float.MaxValue : cs / MathF.Abs(dx), tdz = sz == 0 ? float.MaxValue : cs / MathF.Abs(dz);
        int guard = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 2;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            float t; int dir;
            if (tMaxX < tMaxZ) { t = tMaxX; tMaxX += tdx; dir = sx > 0 ? 2 : 0; cx += sx; }
            else { t = tMaxZ; tMaxZ += tdz; dir = sz > 0 ? 1 : 3; cz += sz; }
            if (t > 1f) break;
            int nb = links[s * 4 + dir];
            if (nb < 0)
            {
                float back = MathF.Max(0f, t - 1e-3f);
                float hx = a.X + dx * back, hz = a.Z + dz * back;
                hit = new Vector3(hx, HeightAt(s, hx, hz), hz);
                return true;
            }
            s = nb;
        }
        hit = new Vector3(to.X, HeightAt(s, to.X, to.Z), to.Z);
        return false;
    }

    // ---------------------------------------------------------------- agents

    /// <summary>
    /// Moves from <paramref name="from"/> (inside cell <paramref name="span"/>) towards <paramref name="to"/> over the
    /// walkable surface, sliding along edges instead of crossing them, and returns where it got, at floor height.
    /// </summary>
    internal Vector3 MoveAlongSurface(ref int span, Vector3 from, Vector3 to)
    {
        int s = span;
        float x = from.X, z = from.Z;
        int cx = CellX(x), cz = CellZ(z);
        float dx = to.X - x, dz = to.Z - z;
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Max(MathF.Abs(dx), MathF.Abs(dz)) / (cs * 0.5f)));
        float inset = cs * 1e-3f;
        for (int i = 1; i <= steps; i++)
        {
            float nx = from.X + dx * i / steps, nz = from.Z + dz * i / steps;
            int ncx = CellX(nx), ncz = CellZ(nz);
            if (ncx != cx)
            {
                int nb = links[s * 4 + (ncx > cx ? 2 : 0)];
                if (nb >= 0 && Math.Abs(ncx - cx) == 1) { s = nb; cx = ncx; }
                else nx = Math.Clamp(nx, ox + cx * cs + inset, ox + (cx + 1) * cs - inset);
            }
            if (ncz != cz)
            {
                int nb = links[s * 4 + (ncz > cz ? 1 : 3)];
                if (nb >= 0 && Math.Abs(ncz - cz) == 1) { s = nb; cz = ncz; }
                else nz = Math.Clamp(nz, oz + cz * cs + inset, oz + (cz + 1) * cs - inset);
            }
            x = nx; z = nz;
        }
        span = s;
        return new Vector3(x, HeightAt(s, x, z), z);
    }

    internal bool SpanIsValid(int s) => (uint)s < (uint)floorU.Length;

    // ---------------------------------------------------------------- search

    /// <summary>A rectangle's search state, kept small: the search touches one of these per neighbour.</summary>
    struct Node
    {
        public float G, X, Z;
        public int Parent, Portal;
        // 2 × query stamp when reached, + 1 once expanded; older stamps mean untouched by this query.
        public int State;
    }

    struct HeapItem { public float F; public int Node; }

    Node[] nodes;
    HeapItem[] heap;
    int heapCount, stamp;
    // The portals of the found way, in travel order (copies: long ways are read from contiguous stored paths).
    internal Portal[] way = new Portal[256];
    internal int wayCount;
    readonly List<int> cornerAt = new(64); // funnel index of each corner: 0 the start, i the portal way[i - 1], past the end the goal
    // The rectangle search serves ends within one region, where it stays exact; across a level it is only the
    // fallback (and the tests' yardstick), weighted a little past admissible: about half the rectangles visited,
    // for paths about 1% longer (measured on the benchmark level).
    internal float heuristicWeight = 1.25f;
    internal float exactBelow = 20f;

    /// <summary>
    /// A* over rectangles. A rectangle's position is the point where the search entered it: where the line from the
    /// previous entry point towards the goal crosses the portal, clamped to the portal. Distances are measured on the
    /// ground plane. The open list is a binary heap with lazy deletion: an improved rectangle is pushed again and
    /// its stale entry skipped when it surfaces, which spares the heap from tracking positions.
    /// </summary>
    bool Search(int start, int goal, Vector3 a, Vector3 b)
    {
        var N = nodes;
        if (stamp >= int.MaxValue / 2 - 2)
        {
            for (int i = 0; i < N.Length; i++) N[i].State = 0;
            stamp = 0;
        }
        stamp++;
        int reached = stamp * 2, done = reached + 1;
        heapCount = 0;
        float bx = b.X, bz = b.Z;
        float hw = (bx - a.X) * (bx - a.X) + (bz - a.Z) * (bz - a.Z) < exactBelow * exactBelow ? 1f : heuristicWeight;
        ref var s0 = ref N[start];
        s0.State = reached; s0.G = 0f; s0.X = a.X; s0.Z = a.Z; s0.Parent = -1; s0.Portal = -1;
        Push(start, 0f);
        var P = portals; var PS = portalStart;
        while (heapCount > 0)
        {
            int r = Pop();
            ref var nr = ref N[r];
            if (nr.State == done) continue;
            if (r == goal) return true;
            nr.State = done;
            float ex = nr.X, ez = nr.Z, gr = nr.G;
            float tx = bx - ex, tz = bz - ez;
            for (int p = PS[r], pe = PS[r + 1]; p < pe; p++)
            {
                ref readonly var portal = ref P[p];
                ref var nn = ref N[portal.To];
                int st = nn.State;
                if (st == done) continue;
                // Where the line from the entry point towards the goal crosses the portal, clamped onto it.
                float px = portal.RX - portal.LX, pz = portal.RZ - portal.LZ;
                float denom = px * tz - pz * tx;
                float u;
                if (MathF.Abs(denom) > 1e-9f) u = ((ex - portal.LX) * tz - (ez - portal.LZ) * tx) / denom;
                else
                {
                    float len = px * px + pz * pz;
                    u = len > 1e-12f ? ((ex - portal.LX) * px + (ez - portal.LZ) * pz) / len : 0f;
                }
                if (!(u > 0f)) u = 0f; else if (u > 1f) u = 1f;
                float qx = portal.LX + px * u, qz = portal.LZ + pz * u;
                float ng = gr + MathF.Sqrt((qx - ex) * (qx - ex) + (qz - ez) * (qz - ez));
                if (st == reached && ng >= nn.G) continue;
                nn.State = reached; nn.G = ng; nn.X = qx; nn.Z = qz; nn.Parent = r; nn.Portal = p;
                Push(portal.To, ng + hw * MathF.Sqrt((bx - qx) * (bx - qx) + (bz - qz) * (bz - qz)));
            }
        }
        return false;
    }

    void Push(int n, float fv)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        while (i > 0)
        {
            int pi = (i - 1) >> 1;
            if (heap[pi].F <= fv) break;
            heap[i] = heap[pi]; i = pi;
        }
        heap[i].F = fv; heap[i].Node = n;
    }

    int Pop()
    {
        int top = heap[0].Node;
        var last = heap[--heapCount];
        if (heapCount > 0)
        {
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= heapCount) break;
                if (c + 1 < heapCount && heap[c + 1].F < heap[c].F) c++;
                if (heap[c].F >= last.F) break;
                heap[i] = heap[c]; i = c;
            }
            heap[i] = last;
        }
        return top;
    }

    /// <summary>String-pulling through the portals of the found route (the "simple stupid funnel").</summary>
    void Funnel(Vector3 a, Vector3 b, int goal, List<Vector3> corners)
    {
        wayCount = 0;
        for (int r = goal; nodes[r].Portal >= 0; r = nodes[r].Parent) AddWay(portals[nodes[r].Portal]);
        Array.Reverse(way, 0, wayCount);
        Funnel(a, b, corners);
    }

    internal void AddWay(in Portal p)
    {
        if (wayCount == way.Length) Array.Resize(ref way, way.Length * 2);
        way[wayCount++] = p;
    }

    /// <summary>String-pulling through <see cref="way"/>, the portals crossed from a to b in order: the funnel from
    /// the last corner narrows portal by portal, and where one side crosses the other that side's end is a corner.</summary>
    void Funnel(Vector3 a, Vector3 b, List<Vector3> corners)
    {
        int n = wayCount + 2; // funnel points: 0 is a, n - 1 is b, i between is portal way[i - 1]
        var W = way;
        cornerAt.Clear();
        corners.Add(a); cornerAt.Add(0);
        float ax = a.X, az = a.Z, lx = ax, lz = az, rx = ax, rz = az;
        int apex = 0, left = 0, right = 0;
        for (int i = 1; i < n; i++)
        {
            float plx, plz, prx, prz;
            if (i == n - 1) { plx = prx = b.X; plz = prz = b.Z; }
            else { ref readonly var w = ref W[i - 1]; plx = w.LX; plz = w.LZ; prx = w.RX; prz = w.RZ; }
            // Tighten the right side.
            if ((rx - ax) * (prz - az) - (rz - az) * (prx - ax) >= 0f)
            {
                if ((MathF.Abs(ax - rx) < 1e-6f && MathF.Abs(az - rz) < 1e-6f) || (lx - ax) * (prz - az) - (lz - az) * (prx - ax) < 0f)
                { rx = prx; rz = prz; right = i; }
                else
                {
                    Corner(corners, left, true, n, a, b);
                    ax = rx = lx; az = rz = lz; apex = right = left;
                    i = apex;
                    continue;
                }
            }
            // Tighten the left side.
            if ((lx - ax) * (plz - az) - (lz - az) * (plx - ax) <= 0f)
            {
                if ((MathF.Abs(ax - lx) < 1e-6f && MathF.Abs(az - lz) < 1e-6f) || (rx - ax) * (plz - az) - (rz - az) * (plx - ax) > 0f)
                { lx = plx; lz = plz; left = i; }
                else
                {
                    Corner(corners, right, false, n, a, b);
                    ax = lx = rx; az = lz = rz; apex = left = right;
                    i = apex;
                    continue;
                }
            }
        }
        if (AddCorner(corners, b)) cornerAt.Add(n - 1);
        else cornerAt[^1] = n - 1;
    }

    void Corner(List<Vector3> corners, int at, bool leftSide, int n, Vector3 a, Vector3 b)
    {
        var p = at == 0 ? a : at == n - 1 ? b : leftSide ? way[at - 1].Left : way[at - 1].Right;
        if (AddCorner(corners, p)) cornerAt.Add(at);
    }

    /// <summary>
    /// Drops every corner the path can cut straight past: the funnel is exact only inside the rectangles the search
    /// chose, and a slightly different choice (a tie, or the weighted heuristic) leaves a needless bend. The check
    /// walks rectangle to rectangle through portals (see <see cref="Visible"/>), so it is cheap enough to try every
    /// corner against a straight line of up to <see cref="PruneReach"/> metres, over the first <see cref="PruneAhead"/> metres.
    /// </summary>
    internal float PruneReach = 30f;
    // Beyond this far along the path corners are left as the funnel made them: an agent walking the path
    // straightens the rest as it gets there (and long paths are often replaced before then).
    internal float PruneAhead = 30f;

    void Prune(List<Vector3> corners)
    {
        int n = corners.Count;
        if (n <= 2 || wayCount == 0) return;
        int kept = 0;
        float along = 0f;
        for (int i = 1; i < n - 1; i++)
        {
            var a = corners[kept]; var b = corners[i + 1];
            along += Vector3.Distance(corners[i - 1], corners[i]);
            if (along <= PruneAhead && (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) <= PruneReach * PruneReach)
            {
                CornerRects(cornerAt[kept], out int ra, out _);
                CornerRects(cornerAt[i + 1], out int rb, out int rbAlt);
                if (Visible(a.X, a.Z, ra, b.X, b.Z, rb, rbAlt)) continue;
            }
            kept++;
            corners[kept] = corners[i]; cornerAt[kept] = cornerAt[i];
        }
        kept++;
        corners[kept] = corners[n - 1]; cornerAt[kept] = cornerAt[n - 1];
        corners.RemoveRange(kept + 1, n - kept - 1);
        cornerAt.RemoveRange(kept + 1, cornerAt.Count - kept - 1);
    }

    /// <summary>The rectangles a funnel corner lies in: past its portal and before it (the same for the ends).</summary>
    void CornerRects(int at, out int r, out int alt)
    {
        if (at == 0) { r = alt = way[0].From; return; }
        if (at > wayCount) { r = alt = way[wayCount - 1].To; return; }
        r = way[at - 1].To; alt = way[at - 1].From;
    }

    /// <summary>
    /// Whether the straight ground line from (ax, az) in rectangle <paramref name="r"/> reaches (bx, bz) in rectangle
    /// <paramref name="rb"/> (or <paramref name="rbAlt"/>), going from rectangle to rectangle through portals.
    /// Portals stop half a cell short of walls, so this errs on the side of clearance.
    /// </summary>
    internal bool Visible(float ax, float az, int r, float bx, float bz, int rb, int rbAlt)
    {
        const float eps = 1e-4f;
        float dx = bx - ax, dz = bz - az;
        for (int guard = 0; guard < 100000; guard++)
        {
            float x0 = ox + rx0[r] * cs, x1 = ox + (rx1[r] + 1) * cs, z0 = oz + rz0[r] * cs, z1 = oz + (rz1[r] + 1) * cs;
            float tx = dx > 0 ? (x1 - ax) / dx : dx < 0 ? (x0 - ax) / dx : float.MaxValue;
            float tz = dz > 0 ? (z1 - az) / dz : dz < 0 ? (z0 - az) / dz : float.MaxValue;
            if (tx >= 1f - eps && tz >= 1f - eps) return r == rb || r == rbAlt; // the line ends in this rectangle
            int next = -1;
            if (tx <= tz + eps) next = Through(r, dx > 0 ? x1 : x0, true, az + dz * tx, eps);
            if (next < 0 && tz <= tx + eps) next = Through(r, dz > 0 ? z1 : z0, false, ax + dx * tz, eps);
            if (next < 0) return false;
            r = next;
        }
        return false;
    }

    /// <summary>The rectangle past the portal of <paramref name="r"/> on the given side that spans <paramref name="along"/>, or -1.</summary>
    int Through(int r, float side, bool xSide, float along, float eps)
    {
        var P = portals;
        for (int q = portalStart[r], qe = portalStart[r + 1]; q < qe; q++)
        {
            ref readonly var p = ref P[q];
            if (xSide)
            {
                if (MathF.Abs(p.LX - side) > eps || MathF.Abs(p.RX - side) > eps) continue;
                if (along >= MathF.Min(p.LZ, p.RZ) - eps && along <= MathF.Max(p.LZ, p.RZ) + eps) return p.To;
            }
            else
            {
                if (MathF.Abs(p.LZ - side) > eps || MathF.Abs(p.RZ - side) > eps) continue;
                if (along >= MathF.Min(p.LX, p.RX) - eps && along <= MathF.Max(p.LX, p.RX) + eps) return p.To;
            }
        }
        return -1;
    }

    static bool AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count != 0 && Vector3.DistanceSquared(corners[^1], p) <= 1e-8f) return false;
        corners.Add(p);
        return true;
    }

    /// <summary>2D cross product of (b - o) and (c - o) on the ground plane; positive when c is left of o→b.</summary>
    static float Cross(Vector3 o, Vector3 b, Vector3 c) => (b.X - o.X) * (c.Z - o.Z) - (b.Z - o.Z) * (c.X - o.X);

    static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;

    /// <summary>The point of island <paramref name="isl"/> nearest to <paramref name="p"/>, by a scan of its rectangles.</summary>
    int NearestInIsland(int isl, Vector3 p, out Vector3 onMesh)
    {
        float best = float.MaxValue; int bestRect = -1; float bx = 0, bz = 0;
        for (int i = islandRectStart[isl]; i < islandRectStart[isl + 1]; i++)
        {
            int r = islandRects[i];
            float qx = Math.Clamp(p.X, ox + (rx0[r] + 0.5f) * cs, ox + (rx1[r] + 0.5f) * cs);
            float qz = Math.Clamp(p.Z, oz + (rz0[r] + 0.5f) * cs, oz + (rz1[r] + 0.5f) * cs);
            float qy = Math.Clamp(p.Y, rectMinY[r], rectMaxY[r]);
            float d = (qx - p.X) * (qx - p.X) + (qy - p.Y) * (qy - p.Y) + (qz - p.Z) * (qz - p.Z);
            if (d < best) { best = d; bestRect = r; bx = qx; bz = qz; }
        }
        int s = SpanInRect(CellX(bx), CellZ(bz), bestRect);
        onMesh = new Vector3(bx, HeightAt(s, bx, bz), bz);
        return s;
    }
}

/// <summary>A way out of a rectangle: the neighbour and the crossing segment, ends as left and right going out.</summary>
internal struct Portal
{
    public int From, To;
    public float LX, LY, LZ, RX, RY, RZ;
    public readonly Vector3 Left => new(LX, LY, LZ);
    public readonly Vector3 Right => new(RX, RY, RZ);
    public Portal(int from, int to, Vector3 l, Vector3 r) { From = from; To = to; LX = l.X; LY = l.Y; LZ = l.Z; RX = r.X; RY = r.Y; RZ = r.Z; }
}
