using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content;

/// <summary>The joints of the player's figure, each turned by the poser about its own origin.</summary>
public sealed class PlayerFigureJoints
{
    public Transform root, hips, chest, head, shoulderL, shoulderR, elbowL, elbowR, thighL, thighR, kneeL, kneeR;
}

/// <summary>
/// The player's own body as seen from behind in the orbit view: a scout in a grey-green smock, sand trousers, a
/// dark knit cap and a small pack, built from rounded primitives on eleven joints. The root stands at the feet,
/// facing +Z; the hips sit <see cref="HipHeight"/> above it. No colliders: the figure is only drawn.
/// </summary>
public static class PlayerFigure
{
    public const float HipHeight = 0.95f, ThighLength = 0.46f, ShinLength = 0.46f, UpperArmLength = 0.3f, ForearmLength = 0.3f;
    public const float ChestHeight = 0.52f;

    static Material smock, trousers, boots, skin, cap, pack, gunMetal;

    static void Materials()
    {
        if (smock != null) return;
        smock = GameMaterials.Paint("Player smock", new Color(0.36f, 0.42f, 0.33f));
        trousers = GameMaterials.Paint("Player trousers", new Color(0.62f, 0.55f, 0.4f));
        boots = GameMaterials.Paint("Player boots", new Color(0.17f, 0.14f, 0.11f));
        skin = GameMaterials.Paint("Player skin", new Color(0.78f, 0.6f, 0.48f));
        cap = GameMaterials.Paint("Player cap", new Color(0.14f, 0.15f, 0.17f));
        pack = GameMaterials.Paint("Player pack", new Color(0.3f, 0.33f, 0.25f));
        gunMetal = GameMaterials.Paint("Player gun", new Color(0.12f, 0.12f, 0.13f));
    }

    /// <summary>Builds the figure under <paramref name="root"/> on <paramref name="layer"/>.</summary>
    public static PlayerFigureJoints Build(SceneObject root, int layer)
    {
        Materials();
        var j = new PlayerFigureJoints { root = root.Transform };
        Transform Joint(string name, Transform parent, Vector3 at)
        {
            var o = SceneObject.Create(name, parent);
            o.Layer = layer;
            o.Transform.LocalPosition = at;
            return o.Transform;
        }
        void Piece(Transform parent, Mesh mesh, Material m, Vector3 at, Vector3 euler = default)
        {
            var o = SceneObject.Create(mesh.name, parent);
            o.Layer = layer;
            o.Transform.LocalPosition = at;
            if (euler != Vector3.Zero) o.Transform.LocalRotation = Mathx.Euler(euler);
            o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = m; });
        }
        // A limb hangs along -Y from its joint.
        void Hanging(Transform joint, float length, float radius, Material m) =>
            Piece(joint, Primitives.Capsule(radius, length + radius), m, new Vector3(0f, -length * 0.5f, 0f));

        j.hips = Joint("Hips", root.Transform, new Vector3(0f, HipHeight, 0f));
        Piece(j.hips, Primitives.Box(new Vector3(0.34f, 0.2f, 0.22f)), trousers, new Vector3(0f, -0.02f, 0f));
        Piece(j.hips, Primitives.Box(new Vector3(0.36f, 0.05f, 0.24f)), boots, new Vector3(0f, 0.07f, 0f)); // belt

        j.chest = Joint("Chest", j.hips, new Vector3(0f, 0.08f, 0f));
        Piece(j.chest, Primitives.Capsule(0.2f, 0.56f), smock, new Vector3(0f, ChestHeight * 0.5f, 0f));
        Piece(j.chest, Primitives.Box(new Vector3(0.3f, 0.36f, 0.16f)), pack, new Vector3(0f, ChestHeight * 0.55f, -0.2f));
        Piece(j.chest, Primitives.Box(new Vector3(0.32f, 0.14f, 0.06f)), pack, new Vector3(0f, ChestHeight * 0.4f, 0.16f)); // pouches

        j.head = Joint("Head", j.chest, new Vector3(0f, ChestHeight + 0.04f, 0f));
        Piece(j.head, Primitives.Capsule(0.05f, 0.12f), skin, new Vector3(0f, 0.04f, 0f));
        Piece(j.head, Primitives.Sphere(0.11f, 16, 12), skin, new Vector3(0f, 0.16f, 0.01f));
        Piece(j.head, Primitives.Sphere(0.115f, 16, 12), cap, new Vector3(0f, 0.2f, -0.005f));

        j.shoulderL = Joint("Shoulder L", j.chest, new Vector3(-0.22f, ChestHeight - 0.06f, 0f));
        j.shoulderR = Joint("Shoulder R", j.chest, new Vector3(0.22f, ChestHeight - 0.06f, 0f));
        Hanging(j.shoulderL, UpperArmLength, 0.055f, smock);
        Hanging(j.shoulderR, UpperArmLength, 0.055f, smock);
        j.elbowL = Joint("Elbow L", j.shoulderL, new Vector3(0f, -UpperArmLength, 0f));
        j.elbowR = Joint("Elbow R", j.shoulderR, new Vector3(0f, -UpperArmLength, 0f));
        Hanging(j.elbowL, ForearmLength, 0.045f, smock);
        Hanging(j.elbowR, ForearmLength, 0.045f, smock);
        Piece(j.elbowL, Primitives.Sphere(0.045f, 10, 8), skin, new Vector3(0f, -ForearmLength - 0.03f, 0f));
        Piece(j.elbowR, Primitives.Sphere(0.045f, 10, 8), skin, new Vector3(0f, -ForearmLength - 0.03f, 0f));
        // The carried rifle rides the right hand, bore along the forearm's forward when the arm is raised.
        Piece(j.elbowR, Primitives.Box(new Vector3(0.05f, 0.7f, 0.09f)), gunMetal, new Vector3(0f, -ForearmLength - 0.06f, 0.06f), new Vector3(0f, 0f, 0f));

        j.thighL = Joint("Thigh L", j.hips, new Vector3(-0.1f, -0.06f, 0f));
        j.thighR = Joint("Thigh R", j.hips, new Vector3(0.1f, -0.06f, 0f));
        Hanging(j.thighL, ThighLength, 0.075f, trousers);
        Hanging(j.thighR, ThighLength, 0.075f, trousers);
        j.kneeL = Joint("Knee L", j.thighL, new Vector3(0f, -ThighLength, 0f));
        j.kneeR = Joint("Knee R", j.thighR, new Vector3(0f, -ThighLength, 0f));
        Hanging(j.kneeL, ShinLength - 0.06f, 0.06f, trousers);
        Hanging(j.kneeR, ShinLength - 0.06f, 0.06f, trousers);
        Piece(j.kneeL, Primitives.Box(new Vector3(0.11f, 0.09f, 0.26f)), boots, new Vector3(0f, -ShinLength + 0.02f, 0.05f));
        Piece(j.kneeR, Primitives.Box(new Vector3(0.11f, 0.09f, 0.26f)), boots, new Vector3(0f, -ShinLength + 0.02f, 0.05f));
        return j;
    }
}
