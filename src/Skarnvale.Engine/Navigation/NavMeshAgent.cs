using System.Numerics;

namespace Skarnvale.Engine.Navigation;

/// <summary>
/// Moves its object over the walkable area towards a destination: follows the smoothed path corner by corner,
/// speeds up and brakes with <see cref="acceleration"/>, turns to face where it goes at <see cref="angularSpeed"/>,
/// stays on walkable floor (sliding along edges) and keeps a little apart from other agents.
/// Paths are found at once, in <see cref="SetDestination"/>, so <see cref="pathPending"/> is never true.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    // Numbered in creation order: a direction picked from it is the same on every run (hash codes are not).
    static int serials;
    internal readonly int serial = ++serials;

    /// <summary>Top speed, metres per second.</summary>
    public float speed = 3.5f;
    /// <summary>How fast speed changes, metres per second squared (speeding up, braking and being pushed).</summary>
    public float acceleration = 8f;
    /// <summary>Turning rate, degrees per second.</summary>
    public float angularSpeed = 120f;
    /// <summary>The agent counts as arrived this far from the end of its path.</summary>
    public float stoppingDistance;
    /// <summary>Brake so as to stop at the destination instead of running through it.</summary>
    public bool autoBraking = true;
    /// <summary>Turn the object towards its motion (off when something else aims the model).</summary>
    public bool updateRotation = true;
    /// <summary>Size for keeping apart from other agents (the walkable area itself was shrunk by the bake's radius).</summary>
    public float radius = 0.4f;
    /// <summary>Whether other agents steer around this one, and it around them.</summary>
    public bool avoidOthers = true;
    /// <summary>How far the object's origin sits above the floor it stands on (0 for an origin at the feet).</summary>
    public float baseOffset;

    const float ArriveSlack = 0.01f;
    /// <summary>How far from walkable floor an agent may be placed (or warped) and still be put onto it.</summary>
    public const float PlaceDistance = 1f;

    // Room for a long path from the start, so paths found later do not grow the lists (garbage).
    readonly List<Vector3> corners = new(32);
    readonly List<float> tail = new(32); // path length from each corner to the end
    int corner;                      // index of the corner being walked to
    int span = -1;                   // walkable cell under the agent; -1 when off the area
    NavMesh meshSeen;
    int versionSeen = -1;
    Vector3 written;                 // last position this agent wrote, to notice outside moves
    Vector3 vel;
    Vector3 dest;
    Vector3 asked;                   // the destination as last asked for, before snapping
    NavMesh pathMesh;                // the walkable area the path was found on
    bool stopped;
    float recheckAt;
    NavPathStatus status = NavPathStatus.None;

    // ---------------------------------------------------------------- state

    /// <summary>The end the agent is heading for (where it was snapped onto the walkable area). Setting it sets a destination.</summary>
    public Vector3 destination { get => dest; set => SetDestination(value); }
    public Vector3 velocity { get => vel; set => vel = new Vector3(value.X, 0, value.Z); }
    public bool isStopped { get => stopped; set => stopped = value; }
    /// <summary>There is a path left to walk: false before any destination, and once the agent arrives.</summary>
    public bool hasPath => corners.Count > 0;
    /// <summary>Paths are found at once; kept for code written against agents that plan in the background.</summary>
    public bool pathPending => false;
    public NavPathStatus pathStatus => status;
    /// <summary>Path length left to the end, or 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (corners.Count == 0) return 0f;
            var p = Feet;
            return Flat(corners[corner] - p).Length() + tail[corner];
        }
    }
    /// <summary>Where the agent is walking right now (the next corner), or its position without a path.</summary>
    public Vector3 steeringTarget => corners.Count > 0 ? corners[corner] : Feet;
    public IReadOnlyList<Vector3> pathCorners => corners;
    /// <summary>Whether the agent stands on the walkable area (a character placed far off it never moves).</summary>
    public bool isOnNavMesh => Locate() >= 0;

    public void Stop() => stopped = true;
    public void Resume() => stopped = false;

    public void ResetPath()
    {
        corners.Clear(); tail.Clear(); corner = 0;
        status = NavPathStatus.None;
    }

    /// <summary>
    /// Plans a path to <paramref name="target"/> and starts walking it (unless stopped). An unreachable target gives a
    /// partial path to the nearest reachable point. False, keeping no path, when the agent is off the walkable area or
    /// no path can be made.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        var mesh = NavWorld.ForAgents();
        if (mesh == null || Locate() < 0) return false;
        // Asked again for the same place (a chase sets it every frame): the path in hand still serves.
        if (corners.Count > 0 && Vector3.DistanceSquared(target, asked) < 1e-4f && ReferenceEquals(mesh, pathMesh)) return true;
        asked = target; pathMesh = mesh;
        var found = mesh.FindPath(Feet, target, corners, allowPartial: true);
        if (found == NavPathStatus.None) { ResetPath(); return false; }
        status = found;
        dest = corners[^1];
        tail.Clear();
        for (int i = 0; i < corners.Count; i++) tail.Add(0f);
        for (int i = corners.Count - 2; i >= 0; i--) tail[i] = tail[i + 1] + Vector3.Distance(corners[i], corners[i + 1]);
        corner = corners.Count > 1 ? 1 : 0;
        recheckAt = Time.NowF + RecheckInterval;
        return true;
    }

    /// <summary>Puts the agent (its object's origin, so less <see cref="baseOffset"/>) at the walkable point nearest <paramref name="position"/>
    /// (within <see cref="PlaceDistance"/>), dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = NavWorld.ForAgents();
        ResetPath(); vel = Vector3.Zero;
        if (mesh == null) return false;
        int s = mesh.Nearest(position - new Vector3(0, baseOffset, 0), PlaceDistance, out var p);
        if (s < 0) return false;
        span = s; meshSeen = mesh; versionSeen = NavWorld.Version;
        Place(p);
        return true;
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnCreated() => NavWorld.InstallBaker();

    protected internal override void OnEnabled()
    {
        versionSeen = -1;
        Registry.Add(this);
    }

    protected internal override void OnDisabled()
    {
        Registry.Remove(this);
        ResetPath();
        vel = Vector3.Zero;
    }

    const float RecheckInterval = 0.25f;
    const float SkipReach = 20f;

    protected internal override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var mesh = meshSeen;
        if (Locate() < 0) { vel = Vector3.Zero; return; }
        mesh = meshSeen;
        var pos = Feet;

        Vector3 desired = Vector3.Zero;
        if (corners.Count > 0)
        {
            // Corners passed (or reached this frame) are done with; the last one only counts once arrived.
            float reach = MathF.Max(0.05f, vel.Length() * dt);
            int was = corner;
            while (corner < corners.Count - 1 && Flat(corners[corner] - pos).Length() <= reach) corner++;
            // On reaching a corner, cut past the next one if the floor runs straight to the one after it: the
            // far part of a long path comes less straightened than the near part.
            if (corner != was)
                while (corner < corners.Count - 1 && Flat(corners[corner + 1] - pos).Length() <= SkipReach && !mesh.Raycast(pos, corners[corner + 1], out _))
                    corner++;
            float left = Flat(corners[corner] - pos).Length() + tail[corner];
            if (left <= stoppingDistance + ArriveSlack)
            {
                ResetPath();
            }
            else if (!stopped)
            {
                var to = Flat(corners[corner] - pos);
                float d = to.Length();
                float want = speed;
                float go = left - stoppingDistance;
                if (autoBraking && corner == corners.Count - 1)
                    want = MathF.Min(want, MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * go));
                // Never overshoot the end (or the next corner) within one frame.
                want = MathF.Min(want, (corner == corners.Count - 1 ? go : d) / dt);
                desired = d > 1e-6f ? to / d * want : Vector3.Zero;
                // Off the line (pushed, or cut a corner)? Now and then check the way on is still open.
                if (Time.NowF >= recheckAt)
                {
                    recheckAt = Time.NowF + RecheckInterval;
                    if (mesh.Raycast(pos, corners[corner], out _)) { var keep = asked; ResetPath(); SetDestination(keep); }
                }
            }
        }
        if (avoidOthers) desired += Registry.Steer(this, pos, desired) * MathF.Max(speed, 1f);
        float dv = MathF.Max(acceleration, 0f) * dt;
        vel = Mathx.MoveTowards(vel, desired, dv);
        if (vel.LengthSquared() < 1e-10f) { vel = Vector3.Zero; return; }

        var next = mesh.MoveAlongSurface(ref span, pos, pos + vel * dt);
        vel = Flat(next - pos) / dt; // what the floor allowed
        Place(next);
        if (updateRotation && vel.LengthSquared() > 1e-4f)
        {
            float yaw = MathF.Atan2(vel.X, vel.Z) * Mathx.Rad2Deg;
            var f = Transform.Forward;
            float now = MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
            float turned = Mathx.MoveTowardsAngle(now, yaw, MathF.Max(angularSpeed, 0f) * dt);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned * Mathx.Deg2Rad);
        }
    }

    /// <summary>Where the agent stands: its object's position less <see cref="baseOffset"/>.</summary>
    Vector3 Feet => Transform.Position - new Vector3(0, baseOffset, 0);

    /// <summary>Stands the agent at floor point <paramref name="p"/>.</summary>
    void Place(Vector3 p)
    {
        Transform.Position = p + new Vector3(0, baseOffset, 0);
        written = Transform.Position;
    }

    /// <summary>The walkable cell under the agent, found again after a new bake or after something else moved it.</summary>
    int Locate()
    {
        var mesh = NavWorld.ForAgents();
        if (mesh == null) { span = -1; meshSeen = null; return -1; }
        if (!ReferenceEquals(mesh, meshSeen) || versionSeen != NavWorld.Version || span < 0 || Vector3.DistanceSquared(Transform.Position, written) > 1e-6f)
        {
            meshSeen = mesh; versionSeen = NavWorld.Version;
            var pos = Feet;
            span = mesh.Nearest(pos, PlaceDistance, out var on);
            if (span >= 0 && Vector3.DistanceSquared(on, pos) > 1e-8f) Place(on);
            else written = Transform.Position;
        }
        return span;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Live agents within <paramref name="radius"/> metres of <paramref name="position"/> (straight-line distance
    /// to their objects' positions), nearest first, written into <paramref name="results"/>; returns how many were
    /// written. A buffer too small gets the nearest ones. <paramref name="except"/> (the asker, say) is left out.
    /// Looks only at the few cells of the agents' spatial hash that the sphere reaches, and allocates nothing.
    /// </summary>
    public static int FindNeighbours(Vector3 position, float radius, NavMeshAgent[] results, NavMeshAgent except = null) =>
        Registry.Near(position, radius, results, except);

    /// <summary>Live agents, and a spatial hash of them rebuilt once a frame (keeping apart, neighbour queries).</summary>
    static class Registry
    {
        static readonly List<NavMeshAgent> agents = new();
        static readonly Dictionary<long, List<NavMeshAgent>> cells = new();
        static readonly Stack<List<NavMeshAgent>> spare = new();
        static GameHost host;
        static int builtFrame = -1;
        const float Cell = 4f; // a second's travel of two agents closing, within the 3 x 3 cells searched

        static void CheckHost()
        {
            var h = GameHost.HasCurrent ? GameHost.Current : null;
            if (!ReferenceEquals(h, host)) { host = h; agents.Clear(); builtFrame = -1; }
        }

        public static void Add(NavMeshAgent a) { CheckHost(); if (!agents.Contains(a)) agents.Add(a); builtFrame = -1; }
        public static void Remove(NavMeshAgent a) { CheckHost(); agents.Remove(a); builtFrame = -1; }

        static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

        static void Build()
        {
            foreach (var list in cells.Values) { list.Clear(); spare.Push(list); }
            cells.Clear();
            foreach (var a in agents)
            {
                var p = a.Transform.Position;
                long k = Key((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));
                if (!cells.TryGetValue(k, out var list)) { list = spare.Count > 0 ? spare.Pop() : new List<NavMeshAgent>(); cells[k] = list; }
                list.Add(a);
            }
            builtFrame = Time.FrameCount;
        }

        /// <summary>
        /// Steering away from other agents, as a fraction of speed (at most 1): a push out of any overlap, and a
        /// sidestep from anyone this agent would otherwise pass too close to within the next second (judged from
        /// both agents' present velocities). Meeting head on, each steps to its own right, so they pass.
        /// </summary>
        public static Vector3 Steer(NavMeshAgent self, Vector3 pos, Vector3 desired)
        {
            CheckHost();
            if (builtFrame != Time.FrameCount) Build();
            const float Horizon = 1f, Margin = 0.1f;
            int cx = (int)MathF.Floor(pos.X / Cell), cz = (int)MathF.Floor(pos.Z / Cell);
            float dl = desired.Length();
            var right = dl > 1e-4f ? new Vector3(desired.Z, 0, -desired.X) / dl : Vector3.Zero;
            var v = dl > 1e-4f ? desired : self.vel;
            Vector3 push = Vector3.Zero;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (!cells.TryGetValue(Key(cx + dx, cz + dz), out var list)) continue;
                    foreach (var o in list)
                    {
                        if (ReferenceEquals(o, self) || !o.avoidOthers) continue;
                        var op = o.Transform.Position;
                        if (MathF.Abs(pos.Y - op.Y) > 1.5f) continue; // another floor
                        var d = Flat(op - pos);
                        float min = self.radius + o.radius;
                        float len = d.Length();
                        if (len < min)
                        {
                            // Overlapping: straight apart (along a direction fixed by who is who if exactly together).
                            var away = len > 1e-4f ? -d / len : new Vector3(MathF.Cos(self.serial * 2.39996f), 0, MathF.Sin(self.serial * 2.39996f));
                            push += away * ((min - len) / min);
                        }
                        var rel = o.vel - v;
                        float rv = rel.LengthSquared();
                        if (rv < 1e-6f) continue;
                        float t = Math.Clamp(-Vector3.Dot(d, rel) / rv, 0f, Horizon);
                        if (t <= 0f) continue; // moving apart
                        var close = d + rel * t;
                        float miss = close.Length();
                        float want = min + Margin;
                        if (miss >= want) continue;
                        var side = miss > 0.05f ? -close / miss : right;
                        // Dead ahead: always to the right, whichever side the prediction wobbles to.
                        if (right != Vector3.Zero && Vector3.Dot(side, right) < 0f && miss < want * 0.5f) side = right;
                        push += side * ((want - miss) / want) * (1f - t / Horizon);
                    }
                }
            float m = push.Length();
            return m > 1f ? push / m : push;
        }

        static float[] distScratch = new float[32];

        /// <summary>See <see cref="FindNeighbours"/>.</summary>
        public static int Near(Vector3 pos, float radius, NavMeshAgent[] results, NavMeshAgent except)
        {
            CheckHost();
            if (results == null || results.Length == 0 || !(radius >= 0f)) return 0;
            if (builtFrame != Time.FrameCount) Build();
            // Agents that already moved this frame may sit up to a step outside the cell they were filed in.
            const float Slack = 0.5f;
            float reach = radius + Slack;
            int x0 = (int)MathF.Floor((pos.X - reach) / Cell), x1 = (int)MathF.Floor((pos.X + reach) / Cell);
            int z0 = (int)MathF.Floor((pos.Z - reach) / Cell), z1 = (int)MathF.Floor((pos.Z + reach) / Cell);
            float r2 = radius * radius;
            int n = 0;
            if (distScratch.Length < results.Length) distScratch = new float[results.Length];
            var dist = distScratch;
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    if (!cells.TryGetValue(Key(cx, cz), out var list)) continue;
                    foreach (var o in list)
                    {
                        if (ReferenceEquals(o, except) || o.IsDestroyed) continue;
                        float d2 = Vector3.DistanceSquared(o.Transform.Position, pos);
                        if (d2 > r2) continue;
                        // Insert in order (ties by creation, so the answer is the same every run); the farthest falls off a full buffer.
                        int at = n;
                        while (at > 0 && (dist[at - 1] > d2 || dist[at - 1] == d2 && results[at - 1].serial > o.serial)) at--;
                        if (at >= results.Length) continue;
                        int last = Math.Min(n, results.Length - 1);
                        for (int k = last; k > at; k--) { results[k] = results[k - 1]; dist[k] = dist[k - 1]; }
                        results[at] = o;
                        dist[at] = d2;
                        if (n < results.Length) n++;
                    }
                }
            return n;
        }
    }
}
