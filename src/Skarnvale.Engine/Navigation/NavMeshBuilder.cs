using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skarnvale.Engine.Navigation;

/// <summary>
/// Bakes level geometry into a <see cref="NavMesh"/>.
///
/// Why a grid and not polygons: a 2.5D heightfield (columns of solid spans) takes boxes, rotated boxes and
/// arbitrary triangle soup the same way, handles floors under roofs and bridges (several walkable spans per
/// column), and makes the agent's radius, height, step and slope plain per-cell tests. Tracing polygon outlines
/// out of such a grid is where baking code usually breaks, so instead the walkable cells are merged greedily into
/// axis-aligned rectangles: each rectangle is convex, so it serves exactly like a navigation-mesh polygon for A*
/// (rectangles as nodes, shared edges as portals) and for funnel smoothing, and open ground collapses into a few
/// large nodes. Long queries run over a coarser layer on top (<see cref="NavRegions"/>). Connected islands are
/// labelled at bake time, so a query between islands is refused without searching.
///
/// Steps: rasterise solids and surfaces into spans → mark floors (slope) → let agents step onto low obstacle tops →
/// keep floors with head room → link neighbours within step height → shrink by the agent radius → label islands →
/// merge into rectangles (within tiles) → find the portals between rectangles → regions, gates and their ways.
///
/// A bake is pure: it reads only its input and settings and touches no engine state, so it may run on a worker
/// thread while the frame goes on (a scene loading in the background).
/// </summary>
internal static class NavMeshBuilder
{
    // A bake runs a few times a process, each time through millions of loop turns: its stages are compiled optimised
    // at once rather than first as quick code that the runtime would replace only after several bakes.
    internal const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    internal static readonly int[] Dx = { -1, 0, 1, 0 };
    internal static readonly int[] Dz = { 0, 1, 0, -1 };
    // Rectangles never cross a tile border (tiles group rectangles into regions for the long-range search), which
    // also caps their size and so keeps A*'s cost estimate through one (entry point to entry point) honest.
    internal const int Tile = 32;
    const int MaxRectCells = Tile;

    sealed class Heightfield
    {
        public int w, h;
        public int[] head;
        public int[] smin = new int[1024], smax = new int[1024], stri = new int[1024], snext = new int[1024];
        public bool[] swalk = new bool[1024];
        public int count, free = -1;

        int Alloc()
        {
            if (free >= 0) { int f = free; free = snext[f]; return f; }
            if (count == smin.Length)
            {
                int n = count * 2;
                Array.Resize(ref smin, n); Array.Resize(ref smax, n); Array.Resize(ref stri, n);
                Array.Resize(ref snext, n); Array.Resize(ref swalk, n);
            }
            return count++;
        }

        /// <summary>Adds a solid span to a column, merging it with every span it touches. Where two tops
        /// meet within <paramref name="mergeThr"/> units, the floor wins (a wall face ending at a floor's edge).</summary>
        [MethodImpl(Hot)]
        public void Add(int col, int lo, int hi, bool walk, int tri, int mergeThr)
        {
            int s = Alloc();
            smin[s] = lo; smax[s] = hi; swalk[s] = walk; stri[s] = walk ? tri : -1;
            int prev = -1, cur = head[col];
            while (cur != -1)
            {
                if (smin[cur] > smax[s]) break;
                if (smax[cur] < smin[s]) { prev = cur; cur = snext[cur]; continue; }
                if (smin[cur] < smin[s]) smin[s] = smin[cur];
                if (Math.Abs(smax[s] - smax[cur]) <= mergeThr)
                {
                    if (swalk[cur] && !swalk[s]) { swalk[s] = true; stri[s] = stri[cur]; }
                    if (smax[cur] > smax[s]) smax[s] = smax[cur];
                }
                else if (smax[cur] > smax[s]) { smax[s] = smax[cur]; swalk[s] = swalk[cur]; stri[s] = stri[cur]; }
                int nx = snext[cur];
                snext[cur] = free; free = cur;
                if (prev == -1) head[col] = nx; else snext[prev] = nx;
                cur = nx;
            }
            snext[s] = cur;
            if (prev == -1) head[col] = s; else snext[prev] = s;
        }
    }

    /// <param name="report">Told the share of the bake done so far (0 to 1), from the thread baking.</param>
    [MethodImpl(Hot)]
    public static NavMesh Build(NavBuildInput input, NavSettings settings, Action<float> report = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        settings = (settings ?? new NavSettings()).Clone();
        if (!(settings.CellSize > 0f) || !(settings.CellHeight > 0f) || !(settings.AgentHeight > 0f) || settings.AgentRadius < 0f || settings.MaxStepHeight < 0f)
            throw new ArgumentException("navigation settings need a positive cell size, cell height and agent height, and no negative radius or step");
        var clock = Stopwatch.StartNew();
        var mesh = new NavMesh { settings = settings };
        var verts = input.vertices;
        int triCount = input.TriangleCount;
        if (triCount == 0 || verts.Count == 0) { mesh.SetEmpty(); mesh.BakeSeconds = clock.Elapsed.TotalSeconds; return mesh; }

        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
            throw new ArgumentException("navigation input holds a vertex that is not a finite number");

        float cs = settings.CellSize, ch = settings.CellHeight;
        double cols = Math.Ceiling((max.X - min.X) / cs + 3) * Math.Ceiling((max.Z - min.Z) / cs + 3);
        if (cols > settings.MaxColumns)
        {
            float old = cs;
            cs *= (float)Math.Sqrt(cols / settings.MaxColumns) * 1.01f;
            settings.CellSize = cs;
            mesh.BakeWarning = $"navigation: level of {max.X - min.X:0} x {max.Z - min.Z:0} m is too large for {old} m cells; baked with {cs:0.###} m cells";
        }
        // One spare cell round the level, so nothing walkable touches the grid's edge.
        mesh.ox = min.X - cs; mesh.oz = min.Z - cs; mesh.oy = min.Y - ch;
        mesh.cs = cs; mesh.ch = ch;
        int w = mesh.w = (int)Math.Ceiling((max.X - min.X) / cs) + 3;
        int h = mesh.h = (int)Math.Ceiling((max.Z - min.Z) / cs) + 3;

        float cosSlope = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 90f) * MathF.PI / 180f);
        int heightU = Math.Max(1, (int)MathF.Ceiling(settings.AgentHeight / ch - 1e-3f));
        int climbU = (int)MathF.Floor(settings.MaxStepHeight / ch + 1e-3f);

        // Floor planes (y = a x + b z + c) of every triangle level enough to stand on; agents read heights from them.
        mesh.planeA = new float[triCount]; mesh.planeB = new float[triCount]; mesh.planeC = new float[triCount];
        var walkable = new bool[triCount];
        for (int t = 0; t < triCount; t++)
        {
            Vector3 a = verts[input.indices[t * 3]], b = verts[input.indices[t * 3 + 1]], c = verts[input.indices[t * 3 + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            if (MathF.Abs(n.Y) < 1e-6f) continue;
            walkable[t] = MathF.Abs(n.Y) >= cosSlope - 1e-6f;
            mesh.planeA[t] = -n.X / n.Y; mesh.planeB[t] = -n.Z / n.Y;
            mesh.planeC[t] = a.Y + (n.X * a.X + n.Z * a.Z) / n.Y;
        }

        var hf = new Heightfield { w = w, h = h, head = new int[w * h] };
        Array.Fill(hf.head, -1);
        // Rough shares of a level's bake time, for a loading bar.
        var r = new Rasterizer(mesh, hf, input, walkable) { report = report, share = 0.5f };
        r.Run();

        FilterLowObstacles(hf, climbU);
        var spans = Compact(hf, heightU, mesh);
        report?.Invoke(0.55f);
        Link(mesh, spans, heightU, climbU);
        report?.Invoke(0.6f);
        Erode(mesh, settings.AgentRadius);
        report?.Invoke(0.7f);
        LabelIslands(mesh);
        BuildRects(mesh);
        report?.Invoke(0.75f);
        BuildPortals(mesh);
        report?.Invoke(0.8f);
        NavRegions.Build(mesh);
        report?.Invoke(0.95f);
        mesh.PrepareQueries();
        report?.Invoke(1f);
        mesh.BakeSeconds = clock.Elapsed.TotalSeconds;
        return mesh;
    }

    /// <summary>Turns triangles into column spans: surfaces span by span, convex solids as one interval per column.</summary>
    sealed class Rasterizer
    {
        readonly NavMesh m; readonly Heightfield hf; readonly NavBuildInput input; readonly bool[] walkable;
        // Polygon buffers (x, y, z per vertex): a clipped triangle never grows past a dozen vertices.
        readonly float[] tIn = new float[3 * 64], restA = new float[3 * 64], restB = new float[3 * 64],
            row = new float[3 * 64], cell = new float[3 * 64], colA = new float[3 * 64], colB = new float[3 * 64];
        float[] dist = new float[64];
        // Accumulator over one solid's footprint.
        float[] accLo = Array.Empty<float>(), accHi = Array.Empty<float>();
        int[] accTri = Array.Empty<int>();
        bool[] accWalk = Array.Empty<bool>();
        int ax0, az0, aw, ah;
        bool solid;
        int tri;
        public Action<float> report;
        public float share;

        public Rasterizer(NavMesh m, Heightfield hf, NavBuildInput input, bool[] walkable)
        { this.m = m; this.hf = hf; this.input = input; this.walkable = walkable; }

        [MethodImpl(Hot)]
        public void Run()
        {
            var verts = input.vertices; var idx = input.indices;
            int triCount = input.TriangleCount;
            var inSolid = new bool[triCount];
            int solidsDone = 0, solidCount = input.solids.Count;
            foreach (var (s0, s1) in input.solids)
            {
                if (report != null && (++solidsDone & 63) == 0) report(share * 0.8f * solidsDone / solidCount);
                for (int t = s0; t < s1; t++) inSolid[t] = true;
                var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
                for (int t = s0; t < s1; t++)
                    for (int k = 0; k < 3; k++) { var v = verts[idx[t * 3 + k]]; lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
                ax0 = Math.Clamp((int)MathF.Floor((lo.X - m.ox) / m.cs), 0, hf.w - 1);
                az0 = Math.Clamp((int)MathF.Floor((lo.Z - m.oz) / m.cs), 0, hf.h - 1);
                aw = Math.Clamp((int)MathF.Floor((hi.X - m.ox) / m.cs), 0, hf.w - 1) - ax0 + 1;
                ah = Math.Clamp((int)MathF.Floor((hi.Z - m.oz) / m.cs), 0, hf.h - 1) - az0 + 1;
                int n = aw * ah;
                if (accLo.Length < n) { accLo = new float[n]; accHi = new float[n]; accTri = new int[n]; accWalk = new bool[n]; }
                Array.Fill(accLo, float.MaxValue, 0, n); Array.Fill(accHi, float.MinValue, 0, n); Array.Fill(accWalk, false, 0, n);
                solid = true;
                for (int t = s0; t < s1; t++) Triangle(t);
                for (int z = 0; z < ah; z++)
                    for (int x = 0; x < aw; x++)
                    {
                        int i = z * aw + x;
                        if (accLo[i] > accHi[i]) continue;
                        hf.Add((az0 + z) * hf.w + ax0 + x, Lo(accLo[i]), Hi(accHi[i]), accWalk[i], accTri[i], 1);
                    }
            }
            solid = false;
            report?.Invoke(share * 0.8f);
            for (int t = 0; t < triCount; t++) if (!inSolid[t]) Triangle(t);
            report?.Invoke(share);
        }

        int Lo(float y) => Math.Max(0, (int)MathF.Floor((y - m.oy) / m.ch + 0.01f));
        int Hi(float y) => Math.Max(0, (int)MathF.Ceiling((y - m.oy) / m.ch - 0.01f));

        [MethodImpl(Hot)]
        void Triangle(int t)
        {
            tri = t;
            var verts = input.vertices; var idx = input.indices;
            Vector3 v0 = verts[idx[t * 3]], v1 = verts[idx[t * 3 + 1]], v2 = verts[idx[t * 3 + 2]];
            var src = tIn;
            src[0] = v0.X; src[1] = v0.Y; src[2] = v0.Z; src[3] = v1.X; src[4] = v1.Y; src[5] = v1.Z; src[6] = v2.X; src[7] = v2.Y; src[8] = v2.Z;
            float minz = MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)), maxz = MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z));
            float cs = m.cs;
            int z0 = Math.Clamp((int)MathF.Floor((minz - m.oz) / cs), 0, hf.h - 1);
            int z1 = Math.Clamp((int)MathF.Floor((maxz - m.oz) / cs), 0, hf.h - 1);
            int nSrc = 3; bool useA = true;
            for (int z = z0; z <= z1; z++)
            {
                var dst = useA ? restA : restB; useA = !useA;
                Divide(src, nSrc, row, out int nRow, dst, out int nDst, m.oz + (z + 1) * cs, 2);
                if (nRow >= 3) Row(z, nRow);
                src = dst; nSrc = nDst;
                if (nSrc < 3) break;
            }
        }

        [MethodImpl(Hot)]
        void Row(int z, int n)
        {
            float cs = m.cs;
            float minx = float.MaxValue, maxx = float.MinValue;
            for (int i = 0; i < n; i++) { minx = MathF.Min(minx, row[i * 3]); maxx = MathF.Max(maxx, row[i * 3]); }
            int x0 = Math.Clamp((int)MathF.Floor((minx - m.ox) / cs), 0, hf.w - 1);
            int x1 = Math.Clamp((int)MathF.Floor((maxx - m.ox) / cs), 0, hf.w - 1);
            var src = row; int nSrc = n; bool useA = true;
            bool walk = walkable[tri];
            for (int x = x0; x <= x1; x++)
            {
                var dst = useA ? colA : colB; useA = !useA;
                Divide(src, nSrc, cell, out int nCell, dst, out int nDst, m.ox + (x + 1) * cs, 0);
                if (nCell >= 3)
                {
                    float lo = cell[1], hi = cell[1];
                    for (int i = 1; i < nCell; i++) { float y = cell[i * 3 + 1]; if (y < lo) lo = y; if (y > hi) hi = y; }
                    Emit(x, z, lo, hi, walk);
                }
                src = dst; nSrc = nDst;
                if (nSrc < 3) break;
            }
        }

        [MethodImpl(Hot)]
        void Emit(int x, int z, float lo, float hi, bool walk)
        {
            if (!solid)
            {
                hf.Add(z * hf.w + x, Lo(lo), Hi(hi), walk, tri, 1);
                return;
            }
            int lx = x - ax0, lz = z - az0;
            if ((uint)lx >= (uint)aw || (uint)lz >= (uint)ah) return;
            int i = lz * aw + lx;
            if (lo < accLo[i]) accLo[i] = lo;
            float tie = m.ch;
            if (hi > accHi[i] + tie) { accHi[i] = hi; accWalk[i] = walk; accTri[i] = tri; }
            else if (hi >= accHi[i] - tie)
            {
                if (walk && !accWalk[i]) { accWalk[i] = true; accTri[i] = tri; }
                if (hi > accHi[i]) accHi[i] = hi;
            }
        }

        /// <summary>Splits a convex polygon by the plane coord[axis] = v into the part below and the part above.</summary>
        [MethodImpl(Hot)]
        void Divide(float[] src, int n, float[] below, out int nb, float[] above, out int na, float v, int axis)
        {
            if (dist.Length < n) dist = new float[n * 2];
            for (int i = 0; i < n; i++) dist[i] = v - src[i * 3 + axis];
            nb = 0; na = 0;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                bool inJ = dist[j] >= 0, inI = dist[i] >= 0;
                if (inJ != inI)
                {
                    float s = dist[j] / (dist[j] - dist[i]);
                    for (int k = 0; k < 3; k++)
                    {
                        float p = src[j * 3 + k] + (src[i * 3 + k] - src[j * 3 + k]) * s;
                        below[nb * 3 + k] = p; above[na * 3 + k] = p;
                    }
                    nb++; na++;
                }
                if (dist[i] > 0) { Copy(src, i, below, nb); nb++; }
                else if (dist[i] < 0) { Copy(src, i, above, na); na++; }
                else { Copy(src, i, below, nb); nb++; Copy(src, i, above, na); na++; }
            }
        }

        static void Copy(float[] src, int i, float[] dst, int k)
        {
            dst[k * 3] = src[i * 3]; dst[k * 3 + 1] = src[i * 3 + 1]; dst[k * 3 + 2] = src[i * 3 + 2];
        }
    }

    /// <summary>An obstacle whose top is within a step of the floor below it can be stepped onto (kerbs, stair edges).</summary>
    [MethodImpl(Hot)]
    static void FilterLowObstacles(Heightfield hf, int climbU)
    {
        for (int col = 0; col < hf.head.Length; col++)
        {
            bool prevWalk = false; int prevTop = 0;
            for (int s = hf.head[col]; s != -1; s = hf.snext[s])
            {
                bool walk = hf.swalk[s];
                if (!walk && prevWalk && hf.smax[s] - prevTop <= climbU) { hf.swalk[s] = true; hf.stri[s] = -1; }
                prevWalk = walk; prevTop = hf.smax[s];
            }
        }
    }

    /// <summary>Keeps the floors with an agent's height of room above them, column by column.</summary>
    [MethodImpl(Hot)]
    static int Compact(Heightfield hf, int heightU, NavMesh m)
    {
        int cols = hf.w * hf.h;
        var colStart = new int[cols + 1];
        int n = 0;
        for (int col = 0; col < cols; col++)
        {
            colStart[col] = n;
            for (int s = hf.head[col]; s != -1; s = hf.snext[s])
            {
                if (!hf.swalk[s]) continue;
                int ceil = hf.snext[s] == -1 ? int.MaxValue : hf.smin[hf.snext[s]];
                if ((long)ceil - hf.smax[s] >= heightU) n++;
            }
        }
        colStart[cols] = n;
        var floor = new int[n]; var ceilA = new int[n]; var tri = new int[n];
        int k = 0;
        for (int col = 0; col < cols; col++)
            for (int s = hf.head[col]; s != -1; s = hf.snext[s])
            {
                if (!hf.swalk[s]) continue;
                int ceil = hf.snext[s] == -1 ? int.MaxValue : hf.smin[hf.snext[s]];
                if ((long)ceil - hf.smax[s] < heightU) continue;
                floor[k] = hf.smax[s]; ceilA[k] = ceil; tri[k] = hf.stri[s]; k++;
            }
        m.colStart = colStart; m.floorU = floor; m.ceilU = ceilA; m.triOf = tri;
        return n;
    }

    /// <summary>Links each floor to the floor beside it in the four directions: within a step up or down, with head room in common.</summary>
    [MethodImpl(Hot)]
    static void Link(NavMesh m, int n, int heightU, int climbU)
    {
        var links = new int[n * 4];
        Array.Fill(links, -1);
        int w = m.w, h = m.h;
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int col = z * w + x;
                for (int s = m.colStart[col]; s < m.colStart[col + 1]; s++)
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int nx = x + Dx[dir], nz = z + Dz[dir];
                        if ((uint)nx >= (uint)w || (uint)nz >= (uint)h) continue;
                        int ncol = nz * w + nx;
                        for (int t = m.colStart[ncol]; t < m.colStart[ncol + 1]; t++)
                        {
                            long bottom = Math.Max(m.floorU[s], m.floorU[t]);
                            long top = Math.Min(m.ceilU[s], m.ceilU[t]);
                            if (top - bottom >= heightU && Math.Abs(m.floorU[s] - m.floorU[t]) <= climbU) { links[s * 4 + dir] = t; break; }
                        }
                    }
            }
        m.links = links;
    }

    /// <summary>
    /// Removes every floor cell whose centre is closer than the agent radius to a wall or drop. Distance is measured
    /// from the last cell before the edge (a cell with a missing link), whose centre is half a cell from it.
    /// </summary>
    [MethodImpl(Hot)]
    static void Erode(NavMesh m, float radius)
    {
        int n = m.floorU.Length;
        if (radius <= 0f || n == 0) return;
        var dist = new float[n];
        var links = m.links;
        for (int s = 0; s < n; s++)
            dist[s] = links[s * 4] < 0 || links[s * 4 + 1] < 0 || links[s * 4 + 2] < 0 || links[s * 4 + 3] < 0 ? 0f : float.MaxValue;
        const float Diag = 1.41421356f;
        int w = m.w, h = m.h;
        // Forward pass: from -x, -z and the two diagonals behind.
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int col = z * w + x;
                for (int s = m.colStart[col]; s < m.colStart[col + 1]; s++)
                {
                    float d = dist[s];
                    if (d == 0f) continue;
                    int a = links[s * 4 + 0];
                    if (a >= 0)
                    {
                        d = MathF.Min(d, dist[a] + 1f);
                        int aa = links[a * 4 + 3];
                        if (aa >= 0) d = MathF.Min(d, dist[aa] + Diag);
                    }
                    int b = links[s * 4 + 3];
                    if (b >= 0)
                    {
                        d = MathF.Min(d, dist[b] + 1f);
                        int bb = links[b * 4 + 2];
                        if (bb >= 0) d = MathF.Min(d, dist[bb] + Diag);
                    }
                    dist[s] = d;
                }
            }
        // Backward pass: from +x, +z and the two diagonals ahead.
        for (int z = h - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int col = z * w + x;
                for (int s = m.colStart[col]; s < m.colStart[col + 1]; s++)
                {
                    float d = dist[s];
                    if (d == 0f) continue;
                    int a = links[s * 4 + 2];
                    if (a >= 0)
                    {
                        d = MathF.Min(d, dist[a] + 1f);
                        int aa = links[a * 4 + 1];
                        if (aa >= 0) d = MathF.Min(d, dist[aa] + Diag);
                    }
                    int b = links[s * 4 + 1];
                    if (b >= 0)
                    {
                        d = MathF.Min(d, dist[b] + 1f);
                        int bb = links[b * 4 + 0];
                        if (bb >= 0) d = MathF.Min(d, dist[bb] + Diag);
                    }
                    dist[s] = d;
                }
            }

        float need = radius / m.cs - 0.5f - 1e-4f;
        var map = new int[n];
        int k = 0;
        for (int s = 0; s < n; s++) map[s] = dist[s] >= need ? k++ : -1;
        if (k == n) return;
        var floor = new int[k]; var ceil = new int[k]; var tri = new int[k]; var nl = new int[k * 4];
        for (int s = 0; s < n; s++)
        {
            int t = map[s];
            if (t < 0) continue;
            floor[t] = m.floorU[s]; ceil[t] = m.ceilU[s]; tri[t] = m.triOf[s];
            for (int dir = 0; dir < 4; dir++) { int l = links[s * 4 + dir]; nl[t * 4 + dir] = l < 0 ? -1 : map[l]; }
        }
        var cs = m.colStart;
        int cols = cs.Length - 1;
        var newStart = new int[cols + 1];
        int run = 0;
        for (int col = 0; col < cols; col++)
        {
            newStart[col] = run;
            for (int s = cs[col]; s < cs[col + 1]; s++) if (map[s] >= 0) run++;
        }
        newStart[cols] = run;
        m.colStart = newStart; m.floorU = floor; m.ceilU = ceil; m.triOf = tri; m.links = nl;
    }

    [MethodImpl(Hot)]
    static void LabelIslands(NavMesh m)
    {
        int n = m.floorU.Length;
        var island = new int[n];
        Array.Fill(island, -1);
        var stack = new Stack<int>();
        int count = 0;
        for (int s = 0; s < n; s++)
        {
            if (island[s] >= 0) continue;
            island[s] = count;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                for (int dir = 0; dir < 4; dir++)
                {
                    int t = m.links[c * 4 + dir];
                    if (t >= 0 && island[t] < 0) { island[t] = count; stack.Push(t); }
                }
            }
            count++;
        }
        m.island = island; m.islandCount = count;
    }

    /// <summary>Greedy merge: grow along +x, then add rows along +z while the whole row links up and across.</summary>
    [MethodImpl(Hot)]
    static void BuildRects(NavMesh m)
    {
        int n = m.floorU.Length;
        var rectOf = new int[n];
        Array.Fill(rectOf, -1);
        var x0s = new List<int>(); var z0s = new List<int>(); var x1s = new List<int>(); var z1s = new List<int>();
        var rowA = new int[MaxRectCells]; var rowB = new int[MaxRectCells];
        var links = m.links;
        int w = m.w, h = m.h;
        for (int z = 0; z < h; z++)
            for (int x = 0; x < w; x++)
            {
                int col = z * w + x;
                for (int s = m.colStart[col]; s < m.colStart[col + 1]; s++)
                {
                    if (rectOf[s] >= 0) continue;
                    int id = x0s.Count;
                    // Try a run along x widened along z, and a run along z widened along x; keep the larger.
                    int roomX = Tile - x % Tile, roomZ = Tile - z % Tile;
                    var (lenX, rowsX) = Grow(s, 2, 1, roomX, roomZ, links, rectOf, rowA, rowB, -1);
                    var (lenZ, rowsZ) = Grow(s, 1, 2, roomZ, roomX, links, rectOf, rowA, rowB, -1);
                    int sx, sz;
                    if (lenX * rowsX >= lenZ * rowsZ) { Grow(s, 2, 1, roomX, roomZ, links, rectOf, rowA, rowB, id); sx = lenX; sz = rowsX; }
                    else { Grow(s, 1, 2, roomZ, roomX, links, rectOf, rowA, rowB, id); sx = rowsZ; sz = lenZ; }
                    x0s.Add(x); z0s.Add(z); x1s.Add(x + sx - 1); z1s.Add(z + sz - 1);
                }
            }
        // Number rectangles along a Morton curve of their centres, so that neighbours sit close in memory:
        // the search is bound by cache misses on the rectangles it reaches, not by arithmetic.
        int rc = x0s.Count;
        var keys = new ulong[rc]; var order = new int[rc];
        for (int r = 0; r < rc; r++)
        {
            keys[r] = Morton((uint)((x0s[r] + x1s[r]) >> 1), (uint)((z0s[r] + z1s[r]) >> 1));
            order[r] = r;
        }
        Array.Sort(keys, order);
        var newId = new int[rc];
        for (int i = 0; i < rc; i++) newId[order[i]] = i;
        for (int s = 0; s < n; s++) rectOf[s] = newId[rectOf[s]];
        m.rectOf = rectOf;
        m.rectCount = rc;
        m.rx0 = new int[rc]; m.rz0 = new int[rc]; m.rx1 = new int[rc]; m.rz1 = new int[rc];
        for (int i = 0; i < rc; i++)
        {
            int r = order[i];
            m.rx0[i] = x0s[r]; m.rz0[i] = z0s[r]; m.rx1[i] = x1s[r]; m.rz1[i] = z1s[r];
        }
    }

    /// <summary>Grows a rectangle from its lowest corner <paramref name="seed"/>: a run along <paramref name="d1"/>,
    /// then whole runs stacked along <paramref name="d2"/> while every cell links to the one beside and behind it.
    /// With <paramref name="id"/> ≥ 0 the cells are claimed for that rectangle.</summary>
    [MethodImpl(Hot)]
    static (int len, int rows) Grow(int seed, int d1, int d2, int max1, int max2, int[] links, int[] rectOf, int[] rowA, int[] rowB, int id)
    {
        int len = 1; rowA[0] = seed;
        while (len < max1)
        {
            int nb = links[rowA[len - 1] * 4 + d1];
            if (nb < 0 || rectOf[nb] >= 0) break;
            rowA[len++] = nb;
        }
        if (id >= 0) for (int i = 0; i < len; i++) rectOf[rowA[i]] = id;
        int rows = 1;
        while (rows < max2)
        {
            bool ok = true;
            for (int i = 0; i < len; i++)
            {
                int nb = links[rowA[i] * 4 + d2];
                if (nb < 0 || rectOf[nb] >= 0) { ok = false; break; }
                if (i > 0 && links[rowB[i - 1] * 4 + d1] != nb) { ok = false; break; }
                rowB[i] = nb;
            }
            if (!ok) break;
            if (id >= 0) for (int i = 0; i < len; i++) rectOf[rowB[i]] = id;
            (rowA, rowB) = (rowB, rowA);
            rows++;
        }
        return (len, rows);
    }

    /// <summary>Whether cell <paramref name="s"/> and its neighbour across <paramref name="dir"/> both link on along <paramref name="along"/>.</summary>
    static bool Continues(NavMesh m, int s, int dir, int along)
    {
        int across = m.links[s * 4 + dir];
        return across >= 0 && m.links[s * 4 + along] >= 0 && m.links[across * 4 + along] >= 0;
    }

    static ulong Morton(uint x, uint z)
    {
        static ulong Spread(uint v)
        {
            ulong x = v;
            x = (x | (x << 16)) & 0x0000FFFF0000FFFFUL;
            x = (x | (x << 8)) & 0x00FF00FF00FF00FFUL;
            x = (x | (x << 4)) & 0x0F0F0F0F0F0F0F0FUL;
            x = (x | (x << 2)) & 0x3333333333333333UL;
            x = (x | (x << 1)) & 0x5555555555555555UL;
            return x;
        }
        return Spread(x) | (Spread(z) << 1);
    }

    /// <summary>
    /// For each rectangle side, runs of boundary cells that lead into the same neighbour rectangle become one portal.
    /// A portal lies on the shared edge; next to a wall it ends at the centre of its last cell, so that a path through
    /// it keeps the eroded clearance. Its ends are stored as left and right seen going out of the rectangle.
    /// </summary>
    [MethodImpl(Hot)]
    static void BuildPortals(NavMesh m)
    {
        int rc = m.rectCount;
        var start = new int[rc + 1];
        var ports = new List<Portal>(rc * 4);
        var island = new int[rc];
        var minY = new float[rc]; var maxY = new float[rc];
        float cs = m.cs;
        for (int r = 0; r < rc; r++)
        {
            start[r] = ports.Count;
            int x0 = m.rx0[r], z0 = m.rz0[r], x1 = m.rx1[r], z1 = m.rz1[r];
            island[r] = m.island[m.SpanInRect(x0, z0, r)];
            float lo = float.MaxValue, hi = float.MinValue;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    float y = m.FloorY(m.SpanInRect(x, z, r));
                    if (y < lo) lo = y; if (y > hi) hi = y;
                }
            minY[r] = lo; maxY[r] = hi;
            for (int dir = 0; dir < 4; dir++)
            {
                // Cells along this side, in increasing order of the other coordinate.
                bool alongZ = dir == 0 || dir == 2;
                int count = alongZ ? z1 - z0 + 1 : x1 - x0 + 1;
                float edge = dir switch
                {
                    0 => m.ox + x0 * cs,
                    2 => m.ox + (x1 + 1) * cs,
                    3 => m.oz + z0 * cs,
                    _ => m.oz + (z1 + 1) * cs,
                };
                int runTo = -1, runStart = 0, runStartSpan = -1, lastSpan = -1;
                for (int i = 0; i <= count; i++)
                {
                    int nr = -1, s = -1;
                    if (i < count)
                    {
                        int x = alongZ ? (dir == 0 ? x0 : x1) : x0 + i;
                        int z = alongZ ? z0 + i : (dir == 3 ? z0 : z1);
                        s = m.SpanInRect(x, z, r);
                        int nb = m.links[s * 4 + dir];
                        nr = nb < 0 ? -1 : m.rectOf[nb];
                    }
                    if (i == count || nr != runTo)
                    {
                        if (runTo >= 0)
                        {
                            // An end reaches the cell corner when the floor goes on past it on both sides of the
                            // portal (rectangles meeting at a corner); by a wall it stops at the cell centre.
                            int back = alongZ ? 3 : 0, ahead = alongZ ? 1 : 2;
                            float e0 = Continues(m, runStartSpan, dir, back) ? 0f : 0.5f;
                            float e1 = Continues(m, lastSpan, dir, ahead) ? 1f : 0.5f;
                            float c0 = (alongZ ? m.oz + (z0 + runStart + e0) * cs : m.ox + (x0 + runStart + e0) * cs);
                            float c1 = (alongZ ? m.oz + (z0 + i - 1 + e1) * cs : m.ox + (x0 + i - 1 + e1) * cs);
                            Vector3 p0 = alongZ ? new Vector3(edge, 0, c0) : new Vector3(c0, 0, edge);
                            Vector3 p1 = alongZ ? new Vector3(edge, 0, c1) : new Vector3(c1, 0, edge);
                            p0.Y = m.HeightAt(runStartSpan, p0.X, p0.Z);
                            p1.Y = m.HeightAt(lastSpan, p1.X, p1.Z);
                            // Left of the way out has a positive 2D cross product with the outward direction.
                            float cross = Dx[dir] * (p1.Z - p0.Z) - Dz[dir] * (p1.X - p0.X);
                            ports.Add(cross >= 0 ? new Portal(r, runTo, p1, p0) : new Portal(r, runTo, p0, p1));
                        }
                        runTo = nr; runStart = i; runStartSpan = s;
                    }
                    lastSpan = s;
                }
            }
        }
        start[rc] = ports.Count;
        m.portalStart = start; m.portals = ports.ToArray();
        m.rectIsland = island; m.rectMinY = minY; m.rectMaxY = maxY;
    }
}
