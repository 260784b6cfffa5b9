/*
 * Builds small scenes for physics tests and records the callbacks they cause. Each Level method
 * makes a SceneObject, gives it a collider, and for Crate and Ball a Rigidbody as well, then
 * returns the component a test goes on to steer or compare. Listener sits on an object under test
 * and turns the engine's trigger and collision calls into short text lines. Those lines go to one
 * static list, so a test that reads it has to start from a cleared one.
 */
using System.Numerics;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Engine.Tests.Physics;

/// <summary>Small level pieces for physics tests.</summary>
static class Level
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        if (rotation != null) o.Transform.Rotation = rotation.Value;
        return o.AddComponent<BoxCollider>(c => { c.size = size; c.isTrigger = trigger; });
    }

    /// <summary>A flat square of two triangles at height <paramref name="y"/>, facing up.</summary>
    public static MeshCollider Ground(float half = 50f, float y = 0f, int layer = 0)
    {
        var o = new SceneObject("Ground") { Layer = layer };
        return o.AddComponent<MeshCollider>(m =>
        {
            // The corner order decides which way the ground faces. For 0, 1, 2 the edges are (0,
            // 0, 2h) and (2h, 0, 2h), whose cross product points along +Y. Swapping two indices
            // would turn that triangle face down.
            m.vertices = new[] { new Vector3(-half, y, -half), new Vector3(-half, y, half), new Vector3(half, y, half), new Vector3(half, y, -half) };
            m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        });
    }

    /// <summary>A flat ground of n x n quads (many inner edges), 2 x half wide.</summary>
    public static MeshCollider GridGround(int n, float half)
    {
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts[z * (n + 1) + x] = new Vector3(-half + 2 * half * x / n, 0, -half + 2 * half * z / n);
        var idx = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Vertices are stored row by row, n + 1 to a row, so c is a's neighbour one row
                // further in Z. With n = 20 the first quad is a = 0, b = 1, c = 21, d = 22. Both
                // triangles share the edge a-d and wind so that they face up.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        return new SceneObject("Ground").AddComponent<MeshCollider>(m => { m.vertices = verts; m.triangles = idx.ToArray(); });
    }

    public static Rigidbody Crate(string name, Vector3 position, float size = 1f, float mass = 1f, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(c => c.size = new Vector3(size));
        return o.AddComponent<Rigidbody>(r => r.mass = mass);
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>(c => c.radius = radius);
        return o.AddComponent<Rigidbody>(r => r.mass = mass);
    }
}

/// <summary>Writes every trigger and collision call it hears to a shared journal.</summary>
class Listener : Behaviour
{
    /// <summary>
    /// Static, so listeners on different objects write into one sequence and the order between them
    /// is kept.
    /// </summary>
    public static readonly List<string> Journal = new();
    public readonly List<Collision> collisions = new();

    /// <summary>
    /// The object that heard the call comes first and the other one last, as in
    /// "floor.enter:crate". A missing collider or object leaves the last part empty instead of
    /// throwing.
    /// </summary>
    void Note(string what, Collider other) => Journal.Add($"{SceneObject.Name}.{what}:{other?.SceneObject?.Name}");
    protected internal override void OnTriggerEnter(Collider other) => Note("enter", other);
    protected internal override void OnTriggerStay(Collider other) => Note("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Note("exit", other);
    // The engine refills a collision for its next callback: the journal keeps copies.
    protected internal override void OnCollisionEnter(Collision c) { Note("hit", c.collider); collisions.Add(c.Copy()); }
    protected internal override void OnCollisionStay(Collision c) => Note("touch", c.collider);
    protected internal override void OnCollisionExit(Collision c) => Note("part", c.collider);
}
