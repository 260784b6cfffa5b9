using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skarnvale.Engine.Navigation;

/// <summary>
/// The long-range layer. Rectangles are grouped by tile (<see cref="NavMeshBuilder.Tile"/> cells square) into
/// regions: the connected pieces of walkable floor inside one tile. Two regions that touch share a gate, one
/// representative portal. At bake time every gate learns the best way (a tree over the region's rectangles) and the
/// cost to every other gate of the same region, and (on levels of up to <see cref="MaxTableGates"/> gates) a table
/// holds the shortest cost between every two gates. A long query then joins its ends to the gates of their regions
/// through the same trees, picks the best pair of end gates off the table (or, without one, searches the small graph
/// of gates instead of the rectangles), reads the rectangles in between off the stored ways, and lets the funnel
/// straighten the result.
/// </summary>
internal static class NavRegions
{
    [MethodImpl(NavMeshBuilder.Hot)]
    public static void Build(NavMesh m)
    {
        int rc = m.rectCount;
        var P = m.portals; var PS = m.portalStart;
        int pc = P.Length;

        // Each portal's owner, and the same crossing seen from the other side.
        var from = new int[pc];
        for (int r = 0; r < rc; r++) for (int p = PS[r]; p < PS[r + 1]; p++) from[p] = r;
        var reverse = new int[pc];
        for (int p = 0; p < pc; p++)
        {
            int v = P[p].To, best = -1; float bestD = float.MaxValue;
            for (int q = PS[v]; q < PS[v + 1]; q++)
            {
                if (P[q].To != from[p]) continue;
                float d = MathF.Abs(P[q].LX - P[p].RX) + MathF.Abs(P[q].LZ - P[p].RZ) + MathF.Abs(P[q].RX - P[p].LX) + MathF.Abs(P[q].RZ - P[p].LZ);
                if (d < bestD) { bestD = d; best = q; }
            }
            reverse[p] = best;
        }
        m.portalFrom = from; m.portalReverse = reverse;

        // Regions: connected rectangles within one tile.
        int T = NavMeshBuilder.Tile;
        int tilesW = (m.w + T - 1) / T;
        var tile = new int[rc];
        for (int r = 0; r < rc; r++) tile[r] = (m.rz0[r] / T) * tilesW + m.rx0[r] / T;
        var region = new int[rc];
        Array.Fill(region, -1);
        var stack = new Stack<int>();
        int regions = 0;
        for (int r = 0; r < rc; r++)
        {
            if (region[r] >= 0) continue;
            region[r] = regions; stack.Push(r);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                for (int p = PS[c]; p < PS[c + 1]; p++)
                {
                    int n = P[p].To;
                    if (region[n] < 0 && tile[n] == tile[c]) { region[n] = regions; stack.Push(n); }
                }
            }
            regions++;
        }
        m.rectRegion = region; m.regionCount = regions;
        var rStart = new int[regions + 1];
        for (int r = 0; r < rc; r++) rStart[region[r] + 1]++;
        for (int i = 0; i < regions; i++) rStart[i + 1] += rStart[i];
        var rList = new int[rc]; var slot = new int[rc];
        var fill = (int[])rStart.Clone();
        for (int r = 0; r < rc; r++) { slot[r] = fill[region[r]] - rStart[region[r]]; rList[fill[region[r]]++] = r; }
        m.regionRectStart = rStart; m.regionRects = rList; m.rectSlot = slot;

        // Gates: per pair of touching regions, the widest portal between them, oriented from the lower region.
        var gateOf = new Dictionary<long, int>();
        var gPortal = new List<int>(); var gA = new List<int>(); var gB = new List<int>();
        for (int p = 0; p < pc; p++)
        {
            int ra = region[from[p]], rb = region[P[p].To];
            if (ra >= rb) continue;
            long key = ((long)ra << 32) | (uint)rb;
            if (!gateOf.TryGetValue(key, out int g)) { g = gPortal.Count; gateOf[key] = g; gPortal.Add(p); gA.Add(ra); gB.Add(rb); }
            else if (Width(P[p]) > Width(P[gPortal[g]])) gPortal[g] = p;
        }
        int gc = gPortal.Count;
        m.gateCount = gc; m.gatePortal = gPortal.ToArray(); m.gateRegionA = gA.ToArray(); m.gateRegionB = gB.ToArray();
        m.gateX = new float[gc]; m.gateZ = new float[gc];
        for (int g = 0; g < gc; g++)
        {
            var q = P[m.gatePortal[g]];
            m.gateX[g] = (q.LX + q.RX) * 0.5f; m.gateZ[g] = (q.LZ + q.RZ) * 0.5f;
        }

        // Gate sides ("nodes"): node 2g stands in region A of gate g, node 2g+1 in region B. Listed per region.
        var nStart = new int[regions + 1];
        for (int g = 0; g < gc; g++) { nStart[gA[g] + 1]++; nStart[gB[g] + 1]++; }
        for (int i = 0; i < regions; i++) nStart[i + 1] += nStart[i];
        var nList = new int[gc * 2];
        fill = (int[])nStart.Clone();
        for (int g = 0; g < gc; g++) { nList[fill[gA[g]]++] = 2 * g; nList[fill[gB[g]]++] = 2 * g + 1; }
        m.regionNodeStart = nStart; m.regionNodes = nList;

        // A tree per node over its region, and from it the costs to the region's other nodes.
        int nodes = gc * 2;
        var treeOffset = new int[nodes];
        int treeSize = 0;
        for (int n = 0; n < nodes; n++)
        {
            int R = m.NodeRegion(n);
            treeOffset[n] = treeSize;
            treeSize += rStart[R + 1] - rStart[R];
        }
        var treeParent = new int[treeSize];
        var treeDist = new float[treeSize]; var treeX = new float[treeSize]; var treeZ = new float[treeSize];
        var eStart = new int[nodes + 1];
        var eTo = new List<int>(); var eCost = new List<float>();
        var pathStart = new List<int>(); var paths = new List<Portal>(); var walk = new List<int>();
        var dist = new float[64]; var ex = new float[64]; var ez = new float[64]; var done = new bool[64];
        var pq = new PriorityQueue<int, float>();
        for (int n = 0; n < nodes; n++)
        {
            eStart[n] = eTo.Count;
            int R = m.NodeRegion(n);
            int r0 = rStart[R], count = rStart[R + 1] - r0;
            if (dist.Length < count) { dist = new float[count * 2]; ex = new float[count * 2]; ez = new float[count * 2]; done = new bool[count * 2]; }
            Array.Fill(dist, float.MaxValue, 0, count); Array.Fill(done, false, 0, count);
            int off = treeOffset[n];
            Array.Fill(treeParent, -1, off, count);
            int root = m.NodeRect(n);
            int g = n >> 1;
            dist[slot[root]] = 0; ex[slot[root]] = m.gateX[g]; ez[slot[root]] = m.gateZ[g];
            pq.Clear(); pq.Enqueue(root, 0);
            while (pq.TryDequeue(out int c, out _))
            {
                int cs = slot[c];
                if (done[cs]) continue;
                done[cs] = true;
                for (int p = PS[c]; p < PS[c + 1]; p++)
                {
                    int t = P[p].To;
                    if (region[t] != R) continue;
                    int ts = slot[t];
                    if (done[ts]) continue;
                    float mx = (P[p].LX + P[p].RX) * 0.5f, mz = (P[p].LZ + P[p].RZ) * 0.5f;
                    float d = dist[cs] + MathF.Sqrt((mx - ex[cs]) * (mx - ex[cs]) + (mz - ez[cs]) * (mz - ez[cs]));
                    if (d >= dist[ts]) continue;
                    dist[ts] = d; ex[ts] = mx; ez[ts] = mz; treeParent[off + ts] = p;
                    pq.Enqueue(t, d);
                }
            }
            for (int k = 0; k < count; k++) { treeDist[off + k] = dist[k]; treeX[off + k] = ex[k]; treeZ[off + k] = ez[k]; }
            for (int i = nStart[R]; i < nStart[R + 1]; i++)
            {
                int o = nList[i];
                if (o == n) continue;
                int os = slot[m.NodeRect(o)];
                if (dist[os] == float.MaxValue) continue;
                int og = o >> 1;
                // The way itself, stored in travel order so that a query copies it without chasing the tree.
                pathStart.Add(paths.Count);
                walk.Clear();
                for (int x = m.NodeRect(o); x != root;) { int p = treeParent[off + slot[x]]; walk.Add(p); x = from[p]; }
                for (int k = walk.Count - 1; k >= 0; k--) paths.Add(P[walk[k]]);
                eTo.Add(o);
                eCost.Add(dist[os] + MathF.Sqrt((m.gateX[og] - ex[os]) * (m.gateX[og] - ex[os]) + (m.gateZ[og] - ez[os]) * (m.gateZ[og] - ez[os])));
            }
        }
        eStart[nodes] = eTo.Count;
        pathStart.Add(paths.Count);
        m.edgePathStart = pathStart.ToArray(); m.edgePath = paths.ToArray();
        m.nodeTree = treeOffset; m.treeParent = treeParent; m.treeDist = treeDist; m.treeX = treeX; m.treeZ = treeZ;
        m.nodeEdgeStart = eStart; m.edgeTo = eTo.ToArray(); m.edgeCost = eCost.ToArray();
        BuildGateTable(m);
    }

    // Past this many gates the table (4 bytes per pair of gates) grows too large and long queries search the gates.
    internal const int MaxTableGates = 3072;

    /// <summary>
    /// The shortest cost between every two gates and the gate before the last on that way, from a search out of
    /// every gate (in parallel: each fills its own row). A long query then only picks the best pair of end gates.
    /// Costs are kept as half floats: rounding stays under a quarter metre on ways of up to 500 m, which matters little
    /// when choosing between ways, and a level so large that a cost would not fit (past 60 km) gets no table.
    /// </summary>
    [MethodImpl(NavMeshBuilder.Hot)]
    static void BuildGateTable(NavMesh m)
    {
        int gc = m.gateCount;
        m.gateTable = null;
        if (gc == 0 || gc > MaxTableGates) return;
        // Neighbours per gate, both sides together: crossing a gate is free.
        var aStart = new int[gc + 1];
        for (int g = 0; g < gc; g++) aStart[g + 1] = aStart[g] + m.nodeEdgeStart[2 * g + 2] - m.nodeEdgeStart[2 * g];
        var aTo = new int[aStart[gc]]; var aCost = new float[aStart[gc]];
        for (int g = 0, k = 0; g < gc; g++)
            for (int e = m.nodeEdgeStart[2 * g]; e < m.nodeEdgeStart[2 * g + 2]; e++) { aTo[k] = m.edgeTo[e] >> 1; aCost[k] = m.edgeCost[e]; k++; }
        var table = new GateEntry[(long)gc * gc];
        bool fits = true;
        Parallel.For(0, gc, () => new DijkstraScratch(gc), (src, _, sc) =>
        {
            var dist = sc.Dist; var pred = sc.Pred;
            Array.Fill(dist, float.MaxValue);
            dist[src] = 0f; pred[src] = src;
            sc.Count = 0; sc.Push(src, 0f);
            while (sc.Count > 0)
            {
                var (g, d) = sc.Pop();
                if (d > dist[g]) continue;
                for (int k = aStart[g]; k < aStart[g + 1]; k++)
                {
                    int o = aTo[k];
                    float nd = d + aCost[k];
                    if (nd < dist[o]) { dist[o] = nd; pred[o] = g; sc.Push(o, nd); }
                }
            }
            long row = (long)src * gc;
            for (int g = 0; g < gc; g++)
            {
                if (dist[g] == float.MaxValue) { table[row + g] = new GateEntry { D = Half.PositiveInfinity, Pred = ushort.MaxValue }; continue; }
                if (dist[g] > 60000f) fits = false;
                table[row + g] = new GateEntry { D = (Half)dist[g], Pred = (ushort)pred[g] };
            }
            return sc;
        }, _ => { });
        if (fits) m.gateTable = table;
    }

    sealed class DijkstraScratch
    {
        public readonly float[] Dist; public readonly int[] Pred;
        float[] keys = new float[256]; int[] items = new int[256];
        public int Count;
        public DijkstraScratch(int n) { Dist = new float[n]; Pred = new int[n]; }

        public void Push(int item, float key)
        {
            if (Count == keys.Length) { Array.Resize(ref keys, Count * 2); Array.Resize(ref items, Count * 2); }
            int i = Count++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (keys[p] <= key) break;
                keys[i] = keys[p]; items[i] = items[p]; i = p;
            }
            keys[i] = key; items[i] = item;
        }

        public (int, float) Pop()
        {
            int top = items[0]; float topKey = keys[0];
            int n = --Count;
            float lk = keys[n]; int li = items[n];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= n) break;
                if (c + 1 < n && keys[c + 1] < keys[c]) c++;
                if (keys[c] >= lk) break;
                keys[i] = keys[c]; items[i] = items[c]; i = c;
            }
            keys[i] = lk; items[i] = li;
            return (top, topKey);
        }
    }

    static float Width(in Portal p) => MathF.Abs(p.LX - p.RX) + MathF.Abs(p.LZ - p.RZ);
}

public sealed partial class NavMesh
{
    internal int[] portalFrom, portalReverse;
    internal int[] rectRegion, rectSlot;
    internal int regionCount;
    internal int[] regionRectStart, regionRects, regionNodeStart, regionNodes;
    internal int gateCount;
    internal int[] gatePortal, gateRegionA, gateRegionB;
    internal float[] gateX, gateZ;
    internal int[] nodeTree, treeParent, nodeEdgeStart, edgeTo;
    // Per tree entry (a rectangle of the tree's region): distance from the gate, and the point it is entered at.
    internal float[] treeDist, treeX, treeZ;
    internal float[] edgeCost;
    /// <summary>Per pair of gates (row: from, column: to), the shortest cost and the gate before the last; null when
    /// the level has too many gates for one.</summary>
    internal GateEntry[] gateTable;
    // Off only to compare against the search over the gates (tests).
    internal bool useGateTable = true;
    // The end region's gates with their costs on to b, for the table's choice of the best pair.
    int[] endGates = new int[16];
    float[] endCosts = new float[16];
    internal int[] edgePathStart;
    internal Portal[] edgePath;
    // Off only to compare against the rectangle search (tests).
    internal bool useRegions = true;
    // Without a table: weighted past admissible like the long rectangle search, a third of the gates visited for
    // paths under 1% longer.
    internal float gateWeight = 1.5f;

    /// <summary>The region a gate side stands in.</summary>
    internal int NodeRegion(int n) => (n & 1) == 0 ? gateRegionA[n >> 1] : gateRegionB[n >> 1];

    /// <summary>The rectangle beside the gate on the node's side.</summary>
    internal int NodeRect(int n)
    {
        int p = gatePortal[n >> 1];
        return (n & 1) == 0 ? portalFrom[p] : portals[p].To;
    }

    struct GateNode
    {
        public float G;
        public int Parent, State, Via, Edge;
    }

    GateNode[] gateNodes;
    HeapItem[] gateHeap;
    int gateHeapCount, gateStamp;
    readonly List<int> gateWay = new(64);
    readonly List<int> scratchWay = new(64);

    void PrepareRegionQueries()
    {
        if (rectRegion == null)
        {
            rectRegion = new int[rectCount]; rectSlot = new int[rectCount];
            portalFrom = portalReverse = gatePortal = gateRegionA = gateRegionB = nodeTree = treeParent = edgeTo = Array.Empty<int>();
            regionRectStart = regionNodeStart = nodeEdgeStart = new int[1];
            regionRects = regionNodes = Array.Empty<int>();
            gateX = gateZ = edgeCost = treeDist = treeX = treeZ = Array.Empty<float>();
            edgePathStart = new int[1]; edgePath = Array.Empty<Portal>();
        }
        gateNodes = new GateNode[gateCount + 1];
        gateHeap = new HeapItem[64];
    }

    /// <summary>
    /// The long-range search: A* over the gates, joined to the two ends through the stored trees of the end regions'
    /// gates, then the way read off the stored ways into <see cref="way"/> (portals in travel order). False if the
    /// gates do not join.
    /// </summary>
    bool SearchRegions(int ra, int rb, Vector3 a, Vector3 b)
    {
        int Ra = rectRegion[ra], Rb = rectRegion[rb];
        int sa = rectSlot[ra], sb = rectSlot[rb];

        if (gateTable != null && useGateTable) { if (!TableRoute(Ra, Rb, sa, sb, a, b)) return false; }
        else if (!GateSearch(Ra, Rb, sa, sb, a, b)) return false;
        BuildWay(ra, rb, Ra, Rb);
        return true;
    }

    /// <summary>The gates of the best way from a to b read off the gate table: the pair of end gates with the least
    /// cost (a up to one gate of its region, the table between the gates, the other down to b), then the gates between
    /// them from the table's gates-before, each with the region it is reached through and the stored way there.</summary>
    bool TableRoute(int Ra, int Rb, int sa, int sb, Vector3 a, Vector3 b)
    {
        int gc = gateCount, ends = 0;
        for (int i = regionNodeStart[Rb]; i < regionNodeStart[Rb + 1]; i++)
        {
            int n = regionNodes[i];
            int t = nodeTree[n] + sb;
            if (treeDist[t] == float.MaxValue) continue;
            if (ends == endGates.Length) { Array.Resize(ref endGates, ends * 2); Array.Resize(ref endCosts, ends * 2); }
            endGates[ends] = n >> 1; endCosts[ends] = treeDist[t] + Dist(treeX[t], treeZ[t], b.X, b.Z);
            ends++;
        }
        var T = gateTable;
        float best = float.MaxValue; int ga = -1, gb = -1;
        for (int i = regionNodeStart[Ra]; i < regionNodeStart[Ra + 1]; i++)
        {
            int n = regionNodes[i];
            int t = nodeTree[n] + sa;
            if (treeDist[t] == float.MaxValue) continue;
            float c = treeDist[t] + Dist(treeX[t], treeZ[t], a.X, a.Z);
            if (c >= best) continue;
            long row = (long)(n >> 1) * gc;
            for (int k = 0; k < ends; k++)
            {
                float total = c + (float)T[row + endGates[k]].D + endCosts[k];
                if (total < best) { best = total; ga = n >> 1; gb = endGates[k]; }
            }
        }
        if (ga < 0) return false;

        var GN = gateNodes;
        gateWay.Clear();
        long r0 = (long)ga * gc;
        for (int g = gb; g != ga; g = T[r0 + g].Pred) gateWay.Add(g);
        gateWay.Add(ga);
        gateWay.Reverse();
        GN[ga].Via = Ra; GN[ga].Edge = -1;
        for (int i = 1; i < gateWay.Count; i++)
        {
            int u = gateWay[i - 1], v = gateWay[i];
            ref var gv = ref GN[v];
            gv.Edge = -1;
            for (int side = 0; side < 2 && gv.Edge < 0; side++)
            {
                int n = 2 * u + side;
                for (int e = nodeEdgeStart[n]; e < nodeEdgeStart[n + 1]; e++)
                    if (edgeTo[e] >> 1 == v) { gv.Edge = e; gv.Via = NodeRegion(n); break; }
            }
        }
        gateWay.Add(gateCount);
        GN[gateCount].Via = Rb;
        return true;
    }

    /// <summary>A* over the gates, leaving the gates of the way in <see cref="gateWay"/> with the goal last.</summary>
    bool GateSearch(int Ra, int Rb, int sa, int sb, Vector3 a, Vector3 b)
    {
        // A* over gates. Crossing a gate is free, so a gate is one node whichever side the search stands on; each
        // step records the region it went through, and the way is rebuilt side by side from that.
        var GN = gateNodes;
        if (gateStamp >= int.MaxValue / 2 - 2) { for (int i = 0; i < GN.Length; i++) GN[i].State = 0; gateStamp = 0; }
        gateStamp++;
        int gReached = gateStamp * 2, gDone = gReached + 1;
        int goal = gateCount;
        gateHeapCount = 0;
        float bx = b.X, bz = b.Z, hw = gateWeight;
        for (int i = regionNodeStart[Ra]; i < regionNodeStart[Ra + 1]; i++)
        {
            int n = regionNodes[i];
            int t = nodeTree[n] + sa;
            if (treeDist[t] == float.MaxValue) continue;
            int g = n >> 1;
            float c = treeDist[t] + Dist(treeX[t], treeZ[t], a.X, a.Z);
            ref var gn = ref GN[g];
            if (gn.State == gReached && c >= gn.G) continue;
            gn.State = gReached; gn.G = c; gn.Parent = -1; gn.Via = Ra; gn.Edge = -1;
            GatePush(g, c + hw * Dist(gateX[g], gateZ[g], bx, bz));
        }
        while (gateHeapCount > 0)
        {
            int g = GatePop();
            ref var gn = ref GN[g];
            if (gn.State == gDone) continue;
            gn.State = gDone;
            if (g == goal) break;
            float gv = gn.G;
            for (int side = 0; side < 2; side++)
            {
                int n = 2 * g + side;
                int R = NodeRegion(n);
                // Going on within the region this gate was reached through never beats going there directly (the
                // stored costs are shortest ways within a region), so only the far side's gates are tried.
                int e0 = R == gn.Via ? nodeEdgeStart[n + 1] : nodeEdgeStart[n];
                for (int e = e0; e < nodeEdgeStart[n + 1]; e++)
                {
                    int o = edgeTo[e] >> 1;
                    ref var to = ref GN[o];
                    if (to.State == gDone) continue;
                    float ng = gv + edgeCost[e];
                    if (to.State == gReached && ng >= to.G) continue;
                    to.State = gReached; to.G = ng; to.Parent = g; to.Via = R; to.Edge = e;
                    GatePush(o, ng + hw * Dist(gateX[o], gateZ[o], bx, bz));
                }
                if (R == Rb)
                {
                    int t = nodeTree[n] + sb;
                    if (treeDist[t] == float.MaxValue) continue;
                    float c = gv + treeDist[t] + Dist(treeX[t], treeZ[t], bx, bz);
                    ref var gg = ref GN[goal];
                    if (gg.State == gReached && c >= gg.G) continue;
                    gg.State = gReached; gg.G = c; gg.Parent = g; gg.Via = Rb; gg.Edge = -1;
                    GatePush(goal, c);
                }
            }
        }
        if (GN[goal].State != gDone) return false;
        gateWay.Clear();
        for (int g = goal; g >= 0; g = GN[g].Parent) gateWay.Add(g);
        gateWay.Reverse(); // first gate ... last gate, goal
        return true;
    }

    /// <summary>The way from rectangle ra to rb along <see cref="gateWay"/> into <see cref="way"/>: up the first
    /// gate's tree, the stored ways between gates (crossing a gate where the way changes region), down the last tree.</summary>
    void BuildWay(int ra, int rb, int Ra, int Rb)
    {
        var GN = gateNodes;
        int goal = gateCount;
        wayCount = 0;
        // Start: from ra up the first gate's tree to the gate, each step against the tree's direction.
        int first = gateWay[0];
        int n1 = SideNode(first, Ra), off1 = nodeTree[n1], root1 = NodeRect(n1);
        for (int x = ra; x != root1;)
        {
            int p = treeParent[off1 + rectSlot[x]];
            AddWay(portals[portalReverse[p]]);
            x = portals[p].From;
        }
        int standing = Ra;
        for (int i = 1; i < gateWay.Count; i++)
        {
            int prev = gateWay[i - 1], g = gateWay[i];
            int R = GN[g].Via;
            if (standing != R) { AddWay(portals[Crossing(prev, standing)]); standing = R; }
            if (g == goal)
            {
                // End: down the last gate's tree from the gate to rb (read back from rb, then reversed).
                int nk = SideNode(prev, Rb), offk = nodeTree[nk], rootk = NodeRect(nk);
                scratchWay.Clear();
                for (int x = rb; x != rootk;)
                {
                    int p = treeParent[offk + rectSlot[x]];
                    scratchWay.Add(p);
                    x = portals[p].From;
                }
                for (int k = scratchWay.Count - 1; k >= 0; k--) AddWay(portals[scratchWay[k]]);
                break;
            }
            int e = GN[g].Edge;
            for (int k = edgePathStart[e]; k < edgePathStart[e + 1]; k++) AddWay(edgePath[k]);
        }
    }

    /// <summary>The side of gate <paramref name="g"/> that stands in region <paramref name="R"/>.</summary>
    int SideNode(int g, int R) => 2 * g + (gateRegionA[g] == R ? 0 : 1);

    /// <summary>The portal through gate <paramref name="g"/> leaving region <paramref name="from"/>.</summary>
    int Crossing(int g, int from)
    {
        int p = gatePortal[g];
        return gateRegionA[g] == from ? p : portalReverse[p];
    }

    static float Dist(float ax, float az, float bx, float bz) => MathF.Sqrt((ax - bx) * (ax - bx) + (az - bz) * (az - bz));

    void GatePush(int n, float fv)
    {
        if (gateHeapCount == gateHeap.Length) Array.Resize(ref gateHeap, gateHeap.Length * 2);
        int i = gateHeapCount++;
        var H = gateHeap;
        while (i > 0)
        {
            int pi = (i - 1) >> 1;
            if (H[pi].F <= fv) break;
            H[i] = H[pi]; i = pi;
        }
        H[i].F = fv; H[i].Node = n;
    }

    int GatePop()
    {
        var H = gateHeap;
        int top = H[0].Node;
        var last = H[--gateHeapCount];
        if (gateHeapCount > 0)
        {
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= gateHeapCount) break;
                if (c + 1 < gateHeapCount && H[c + 1].F < H[c].F) c++;
                if (H[c].F >= last.F) break;
                H[i] = H[c]; i = c;
            }
            H[i] = last;
        }
        return top;
    }
}

/// <summary>One pair of gates in the gate table: the shortest cost, and the gate before the last on that way.</summary>
internal struct GateEntry
{
    public Half D;
    public ushort Pred;
}
