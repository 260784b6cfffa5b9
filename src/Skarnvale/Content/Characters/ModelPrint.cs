using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content.Characters;

/// <summary>
/// The shape of an object tree of renderers (names, local placements, layers, meshes and materials) taken once,
/// so the same model can be put under another object without making its meshes again.
/// </summary>
internal sealed class ModelPrint
{
    readonly record struct Node(string name, int parent, Vector3 position, Quaternion rotation, Vector3 scale, int layer, Mesh mesh, Material material);

    readonly List<Node> nodes = new();

    /// <summary>Everything below <paramref name="root"/> (the root's own renderer included, its placement not).</summary>
    public static ModelPrint Capture(SceneObject root)
    {
        var print = new ModelPrint();
        print.Add(root.Transform, -1, isRoot: true);
        return print;
    }

    void Add(Transform t, int parent, bool isRoot)
    {
        var r = t.SceneObject.GetComponent<MeshRenderer>();
        int index = nodes.Count;
        nodes.Add(new Node(t.SceneObject.Name, parent, isRoot ? Vector3.Zero : t.LocalPosition, isRoot ? Quaternion.Identity : t.LocalRotation,
            isRoot ? Vector3.One : t.LocalScale, t.SceneObject.Layer, r?.mesh, r?.material));
        foreach (var c in t.Children) Add(c, index, isRoot: false);
    }

    /// <summary>Builds the tree below <paramref name="root"/> (which takes the print's root renderer).</summary>
    public void Stamp(SceneObject root)
    {
        var made = new SceneObject[nodes.Count];
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            SceneObject o;
            if (n.parent < 0) o = root;
            else
            {
                o = SceneObject.Create(n.name, made[n.parent].Transform);
                o.Transform.LocalPosition = n.position;
                o.Transform.LocalRotation = n.rotation;
                o.Transform.LocalScale = n.scale;
                o.Layer = n.layer;
            }
            if (n.mesh != null)
            {
                var (mesh, material) = (n.mesh, n.material);
                o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
            }
            made[i] = o;
        }
    }
}
