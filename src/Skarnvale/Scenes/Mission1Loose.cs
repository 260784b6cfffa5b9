using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Scenes.Level;

namespace Skarnvale.Scenes;

/// <summary>
/// Loose things in mission 1 that the player can pick up, carry and throw: small crates, tin cans and planks by
/// the road from the gate, where the player starts. Each is a light body of its own at the scene root (so the
/// world's recentring moves it like any other body).
/// </summary>
public static class Mission1Loose
{
    public const string CrateName = "Loose Crate", CanName = "Loose Can", PlankName = "Loose Plank";

    static readonly (string name, Vector3 at, float yaw)[] Crates =
    {
        // Just ahead and to the right of where the player starts.
        (CrateName, new Vector3(0.9f, 0.05f, -53.2f), 0f),
        (CrateName, new Vector3(2.4f, 0.05f, -50.5f), 12f),
        (CrateName, new Vector3(3.1f, 0.05f, -49.4f), -20f),
        (CrateName, new Vector3(2.7f, 0.6f, -50.0f), 35f),
        (CrateName, new Vector3(-6.2f, 0.05f, -30.5f), 5f),
    };

    static readonly (Vector3 at, float yaw)[] Cans =
    {
        (new Vector3(1.6f, 0.05f, -48.2f), 0f), (new Vector3(1.9f, 0.05f, -48.5f), 40f), (new Vector3(1.7f, 0.05f, -48.8f), 80f),
        (new Vector3(-5.4f, 0.05f, -31.4f), 0f), (new Vector3(-5.1f, 0.05f, -31.1f), 10f),
    };

    static readonly (Vector3 at, float yaw)[] Planks =
    {
        (new Vector3(-2.6f, 0.05f, -49.0f), 75f), (new Vector3(-2.9f, 0.12f, -48.7f), 82f), (new Vector3(-6.5f, 0.05f, -29.0f), -15f),
    };

    /// <summary>Places the loose props; returns them in the order made.</summary>
    public static List<SceneObject> Place(LevelKit kit = null)
    {
        var made = new List<SceneObject>();
        var crateMesh = PropMeshes.Crate(0.5f);
        var canMesh = Primitives.Cylinder(0.06f, 0.17f, 14);
        var plankMesh = Primitives.Box(new Vector3(0.22f, 0.04f, 1.8f), 0.5f);
        var tin = GameMaterials.Paint("Tin can", new Color(0.62f, 0.6f, 0.52f));
        foreach (var (name, at, yaw) in Crates)
            made.Add(Body(name, crateMesh, Surface.Crate.material, Surface.Crate.tag, at, yaw, new Vector3(0f, 0.25f, 0f), new Vector3(0.5f), 4f));
        foreach (var (at, yaw) in Cans)
            made.Add(Body(CanName, canMesh, tin, SurfaceTags.Metal, at, yaw, new Vector3(0f, 0.085f, 0f), new Vector3(0.12f, 0.17f, 0.12f), 0.35f, meshOffset: new Vector3(0f, 0.085f, 0f)));
        foreach (var (at, yaw) in Planks)
            made.Add(Body(PlankName, plankMesh, Surface.Wood.material, SurfaceTags.Wood, at, yaw, new Vector3(0f, 0.02f, 0f), new Vector3(0.22f, 0.04f, 1.8f), 2.5f, meshOffset: new Vector3(0f, 0.02f, 0f)));
        return made;
    }

    static SceneObject Body(string name, Mesh mesh, Material material, string tag, Vector3 at, float yaw, Vector3 centre, Vector3 size, float mass,
        Vector3 meshOffset = default)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = Layers.Default };
        o.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, yaw, 0f));
        var look = SceneObject.Create(name + " Mesh", o.Transform);
        look.Transform.LocalPosition = meshOffset;
        look.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
        o.AddComponent<BoxCollider>(b => { b.center = centre; b.size = size; });
        o.AddComponent<Rigidbody>(r => { r.mass = mass; r.drag = 0.05f; r.angularDrag = 0.3f; });
        return o;
    }
}
