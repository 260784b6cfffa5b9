/*
 * Builds the bomb, computer and hostage objects out of primitive meshes, with no model assets.
 * Each public builder places a root object, hangs its visible pieces under it through Part, Text
 * or Limb, adds colliders and other components, and adds the objective's behaviour last so that
 * its references can be filled in. Materials come from one cache shared by all the builders. The
 * builders leave the mission links unset; MissionObjectives.Build assigns those on the returned
 * behaviour.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Objectives;

/// <summary>
/// The objectives' objects, made in code: a time bomb with its countdown display, a computer on a desk with a
/// glowing screen, and a hostage kneeling in civilian clothes. Each stands at its object's origin, facing +Z.
/// </summary>
public static class ObjectiveModels
{
    /// <summary>
    /// Keyed by name alone and never emptied here, so objects built in later missions share the
    /// same material instances. It doubles as the lock that guards it.
    /// </summary>
    static readonly Dictionary<string, Material> materials = new();

    /// <summary>
    /// The colour and flags count only the first time a name is asked for; a later call with the
    /// same name and another colour gets the first material back. A new look therefore needs a new
    /// name, and changing a returned material changes every object that uses it.
    /// </summary>
    static Material Mat(string name, Color color, bool unlit = false, Color? emission = null)
    {
        lock (materials)
        {
            if (!materials.TryGetValue(name, out var m))
                materials[name] = m = new Material(name, color) { unlit = unlit, emission = emission ?? Color.Black, noFog = unlit };
            return m;
        }
    }

    /// <summary>
    /// Positions are in the parent's space and give the middle of the mesh: the bomb's case is 0.3
    /// high and placed at 0.15 to rest on the ground. With no turn given, the new object's rotation
    /// is left alone.
    /// </summary>
    static SceneObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Quaternion? turn = null)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = at;
        if (turn is { } q) o.Transform.LocalRotation = q;
        o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
        return o;
    }

    static TextMesh Text(Transform parent, string name, Vector3 at, float size, Color color, string text)
    {
        var o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = at;
        return o.AddComponent<TextMesh>(t => { t.text = text; t.characterSize = size; t.color = color; });
    }

    /// <summary>
    /// Quaternions take radians, hence the conversion. A yaw of 90 turns +Z to +X, and a pitch of
    /// -90 turns +Z straight up.
    /// </summary>
    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathx.Deg2Rad);
    static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Mathx.Deg2Rad);

    /// <summary>
    /// A time bomb at <paramref name="position"/>: a charge of four cylinders strapped to a case, wires, the red
    /// countdown on a dark panel at the front with the progress bar under it, sparks and the defused sign (both hidden).
    /// </summary>
    public static TimeBomb Bomb(string name, Vector3 position, float yawDegrees)
    {
        // The tag has to be on the same object as the collider, because TimeBomb checks the tag of
        // the very object its look ray hit before it starts defusing.
        var root = new SceneObject(name) { Tag = TimeBomb.BombTag };
        root.Transform.SetPositionAndRotation(position, Yaw(yawDegrees));
        var t = root.Transform;
        var olive = Mat("Bomb case", new Color(0.28f, 0.31f, 0.2f));
        var charge = Mat("Bomb charge", new Color(0.62f, 0.5f, 0.3f));
        var strap = Mat("Bomb strap", new Color(0.1f, 0.1f, 0.1f));
        Part(t, "Case", Primitives.Box(new Vector3(0.7f, 0.3f, 0.4f)), olive, new Vector3(0f, 0.15f, 0f));
        // Four sticks lying across the case, held by two straps.
        var across = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 90f * Mathx.Deg2Rad);
        // The quarter turn lays the upright cylinders along X. With a radius of 0.065 at height
        // 0.365 they rest on the case's top at 0.3, and the steps of 0.1 put them at -0.15, -0.05,
        // 0.05 and 0.15 in depth.
        for (int i = 0; i < 4; i++)
            Part(t, "Charge", Primitives.Cylinder(0.065f, 0.62f, 12), charge, new Vector3(0f, 0.365f, -0.15f + i * 0.1f), across);
        foreach (var x in new[] { -0.2f, 0.2f })
            Part(t, "Strap", Primitives.Box(new Vector3(0.05f, 0.15f, 0.44f)), strap, new Vector3(x, 0.37f, 0f));
        var wires = new[] { new Color(0.85f, 0.1f, 0.08f), new Color(0.1f, 0.3f, 0.85f), new Color(0.9f, 0.8f, 0.1f) };
        // Each wire has its own material name, since a shared one would give all three the first
        // colour. They lean 70, 90 and 110 degrees, so the middle one lies level and the outer two
        // slope opposite ways.
        for (int i = 0; i < wires.Length; i++)
            Part(t, "Wire", Primitives.Cylinder(0.012f, 0.5f, 6), Mat("Wire " + i, wires[i]), new Vector3(-0.1f + i * 0.1f, 0.32f, 0.22f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (70f + i * 20f) * Mathx.Deg2Rad));
        Part(t, "Panel", Primitives.Box(new Vector3(0.4f, 0.18f, 0.02f)), Mat("Bomb panel", new Color(0.03f, 0.03f, 0.03f)), new Vector3(0f, 0.16f, 0.205f));
        // One box from the ground to 0.5 covers the case, sticks and straps, so looking at any of
        // them meets the bomb. It must be added before TimeBomb, which is handed it below.
        root.AddComponent<BoxCollider>(b => { b.center = new Vector3(0f, 0.25f, 0f); b.size = new Vector3(0.75f, 0.5f, 0.5f); });

        // The texts read along the bomb's front (its +Z), so they are turned to face a player standing there.
        var display = Text(t, "TxtTimeBump", new Vector3(0f, 0.17f, 0.22f), 0.1f, new Color(1f, 0.12f, 0.08f), "00:05");
        display.Transform.LocalRotation = Yaw(180f);
        // Starts empty; TimeBomb fills it with up to six dashes that shrink as the defusing goes
        // on.
        var bar = Text(t, "Bar", new Vector3(0f, 0.55f, 0.2f), 0.12f, new Color(1f, 0.85f, 0.2f), "");
        bar.Transform.LocalRotation = Yaw(180f);
        var sign = Text(t, "TxtDiffuse", new Vector3(0f, 0.8f, 0f), 0.16f, new Color(0.3f, 1f, 0.4f), "DEFUSED");
        sign.Transform.LocalRotation = Yaw(180f);
        // Stays off until TimeBomb.EndBomb shows it, two seconds after the defusing ends.
        sign.SceneObject.SetActive(false);

        var sparks = SceneObject.Create("SparkEffect", t);
        sparks.Transform.LocalPosition = new Vector3(0f, 0.35f, 0.2f);
        // Points the emitter's +Z upwards. The object is switched off below and is on only between
        // the end of the defusing and EndBomb.
        sparks.Transform.LocalRotation = Pitch(-90f);
        sparks.AddComponent<ParticleEmitter>(e =>
        {
            e.emissionRate = 60f;
            e.startSpeed = new FloatRange(1.5f, 3f);
            e.startSize = new FloatRange(0.02f, 0.05f);
            e.startLifetime = new FloatRange(0.2f, 0.5f);
            e.shape = ParticleShape.Cone;
            e.shapeRadius = 0.05f;
            e.shapeAngle = 40f;
            e.gravityModifier = 1f;
            e.startColor = new Color(1f, 0.8f, 0.35f);
            e.material = Mat("Sparks", Color.White, unlit: true);
            e.randomSeed = 11;
        });
        sparks.SetActive(false);

        // Loops from the start until TimeBomb disables this source on being defused; the other
        // sound has its own source, which is played at that moment.
        var tick = root.AddComponent<AudioSource>(a =>
        {
            a.clip = SoundBank.Clip(SoundBank.Names.Beep);
            a.loop = true;
            a.playOnAwake = true;
            a.spatialBlend = 1f;
            a.volume = 0.35f;
            a.maxDistance = 25f;
        });
        var defused = SceneObject.Create("Defused Sound", t).AddComponent<AudioSource>(a =>
        {
            a.clip = SoundBank.Clip(SoundBank.Names.BombDefused);
            a.spatialBlend = 1f;
        });
        // Camera, minimap icon and time limit are not set here: TimeBomb looks them up when it
        // starts, along with the manager and notices if they are still null by then.
        return root.AddComponent<TimeBomb>(b =>
        {
            b.TxtTimeBump = display;
            b.Bar = bar;
            b.TxtDiffuse = sign.SceneObject;
            b.SparkEffect = sparks;
            b.ticking = tick;
            b.AsBombDifuse = defused;
            b.bombCollider = root.GetComponent<BoxCollider>();
        });
    }

    /// <summary>
    /// A computer on a desk at <paramref name="position"/>, its screen facing +Z turned by <paramref name="yawDegrees"/>:
    /// the desk, a tower, a keyboard and a monitor whose glowing screen is the part that goes dark.
    /// </summary>
    public static ComputerDestroy Computer(string name, Vector3 position, float yawDegrees)
    {
        var root = new SceneObject(name) { Layer = Layers.Characters };
        root.Transform.SetPositionAndRotation(position, Yaw(yawDegrees));
        var t = root.Transform;
        var grey = Mat("Computer casing", new Color(0.55f, 0.56f, 0.58f));
        var dark = Mat("Computer dark", new Color(0.08f, 0.08f, 0.09f));
        var wood = Mat("Desk", new Color(0.42f, 0.3f, 0.2f));
        Part(t, "Desk Top", Primitives.Box(new Vector3(1.4f, 0.05f, 0.7f)), wood, new Vector3(0f, 0.74f, 0f));
        // The legs run from the ground to 0.72, which takes them 5 mm into the desk top, whose
        // underside is at 0.715. Changing the desk's height means moving these and everything
        // standing on its surface at 0.765.
        foreach (var (x, z) in new[] { (-0.65f, -0.3f), (0.65f, -0.3f), (-0.65f, 0.3f), (0.65f, 0.3f) })
            Part(t, "Desk Leg", Primitives.Box(new Vector3(0.05f, 0.72f, 0.05f)), wood, new Vector3(x, 0.36f, z));
        Part(t, "Tower", Primitives.Box(new Vector3(0.2f, 0.45f, 0.45f)), grey, new Vector3(0.5f, 0.99f, -0.05f));
        Part(t, "Tower Light", Primitives.Box(new Vector3(0.02f, 0.02f, 0.01f)), Mat("Tower light", new Color(0.3f, 1f, 0.3f), unlit: true), new Vector3(0.5f, 1.15f, 0.175f));
        Part(t, "Keyboard", Primitives.Box(new Vector3(0.45f, 0.02f, 0.15f)), dark, new Vector3(-0.1f, 0.775f, 0.2f));
        Part(t, "Stand", Primitives.Box(new Vector3(0.06f, 0.14f, 0.06f)), dark, new Vector3(-0.1f, 0.84f, -0.1f));
        Part(t, "Monitor", Primitives.Box(new Vector3(0.56f, 0.38f, 0.06f)), dark, new Vector3(-0.1f, 1.1f, -0.1f));
        // The monitor's front is at -0.07 and the screen's at -0.0645, so the screen stands proud
        // of the casing instead of being hidden in it. It is a separate object because
        // ComputerDestroy needs it on its own.
        var lcd = Part(t, "lcd", Primitives.Box(new Vector3(0.5f, 0.32f, 0.005f)),
            Mat("Screen", new Color(0.35f, 0.75f, 1f), unlit: true), new Vector3(-0.1f, 1.1f, -0.067f));
        // One box over the monitor and the tower takes the shots (the desk is only furniture).
        root.AddComponent<BoxCollider>(b => { b.center = new Vector3(0.15f, 1.05f, -0.08f); b.size = new Vector3(1f, 0.55f, 0.5f); });
        return root.AddComponent<ComputerDestroy>(c => c.lcd = lcd);
    }

    /// <summary>
    /// A hostage kneeling at <paramref name="position"/>: a figure in civilian clothes (shirt, trousers, bare head)
    /// with the poses of <see cref="HostagePose"/>, a capsule on the characters' layer that shots reach, and a
    /// navigation agent to run to the safe point.
    /// </summary>
    public static Hostage Hostage(string name, Vector3 position, float yawDegrees, int seed = 0)
    {
        var root = new SceneObject(name) { Layer = Layers.Characters };
        root.Transform.SetPositionAndRotation(position, Yaw(yawDegrees));
        var shirts = new[] { new Color(0.75f, 0.6f, 0.35f), new Color(0.45f, 0.55f, 0.7f), new Color(0.7f, 0.7f, 0.65f) };
        // Taking the remainder before Abs keeps a negative seed in range: -4 gives -1, then 1. The
        // index is part of the name because the cache would otherwise dress every hostage in the
        // first shirt made. MissionObjectives passes the hostage's number, so hostages 1, 2 and 3
        // get shirts 1, 2 and 0.
        var shirt = Mat("Hostage shirt " + Math.Abs(seed % 3), shirts[Math.Abs(seed % 3)]);
        var trousers = Mat("Hostage trousers", new Color(0.3f, 0.24f, 0.18f));
        var skin = Mat("Hostage skin", new Color(0.78f, 0.6f, 0.48f));
        var hair = Mat("Hostage hair", new Color(0.12f, 0.09f, 0.07f));

        var model = SceneObject.Create("Model", root.Transform);
        model.Layer = Layers.Characters;
        var body = SceneObject.Create("Body", model.Transform);
        body.Transform.LocalPosition = Vector3.Zero;
        // The body's pivot is at the hips, 0.9 m over the feet.
        var hips = SceneObject.Create("Hips", body.Transform);
        hips.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var h = hips.Transform;
        Part(h, "Pelvis", Primitives.Box(new Vector3(0.34f, 0.18f, 0.2f)), trousers, new Vector3(0f, 0.02f, 0f));
        Part(h, "Torso", Primitives.Box(new Vector3(0.38f, 0.52f, 0.22f)), shirt, new Vector3(0f, 0.36f, 0f));
        Part(h, "Neck", Primitives.Cylinder(0.05f, 0.08f, 8), skin, new Vector3(0f, 0.66f, 0f));
        Part(h, "Head", Primitives.Sphere(0.11f, 12, 8), skin, new Vector3(0f, 0.8f, 0.01f));
        Part(h, "Hair", Primitives.Sphere(0.113f, 12, 8), hair, new Vector3(0f, 0.83f, -0.015f));
        // Makes an empty joint with the box hung half its length below it, so turning the returned
        // transform swings the limb from its upper end. Returning the joint, not the mesh, lets
        // another limb be attached and the pose turn it.
        Transform Limb(string limb, Vector3 joint, Vector3 size, Material m, Transform parent)
        {
            var j = SceneObject.Create(limb, parent);
            j.Transform.LocalPosition = joint;
            Part(j.Transform, limb + " Mesh", Primitives.Box(size), m, new Vector3(0f, -size.Y / 2f, 0f));
            return j.Transform;
        }
        var thighL = Limb("ThighL", new Vector3(-0.1f, -0.05f, 0f), new Vector3(0.14f, 0.43f, 0.15f), trousers, h);
        var thighR = Limb("ThighR", new Vector3(0.1f, -0.05f, 0f), new Vector3(0.14f, 0.43f, 0.15f), trousers, h);
        // The shins hang from the thighs, so they follow when a thigh turns. The knee offset of
        // -0.43 is the thigh's length and must change with it. From the hips, 0.9 - 0.05 - 0.43 -
        // 0.42 puts the feet at 0.
        var shinL = Limb("ShinL", new Vector3(0f, -0.43f, 0f), new Vector3(0.12f, 0.42f, 0.13f), trousers, thighL);
        var shinR = Limb("ShinR", new Vector3(0f, -0.43f, 0f), new Vector3(0.12f, 0.42f, 0.13f), trousers, thighR);
        var armL = Limb("ArmL", new Vector3(-0.24f, 0.58f, 0f), new Vector3(0.1f, 0.55f, 0.1f), shirt, h);
        var armR = Limb("ArmR", new Vector3(0.24f, 0.58f, 0f), new Vector3(0.1f, 0.55f, 0.1f), shirt, h);

        var pose = model.AddComponent<HostagePose>(p =>
        {
            p.body = body.Transform;
            p.thighL = thighL; p.thighR = thighR; p.shinL = shinL; p.shinR = shinR; p.armL = armL; p.armR = armR;
        });
        // Played only after the joints are assigned above, as the pose works on those transforms.
        pose.Play("Idle");
        // As built, the capsule stands on the ground and reaches 1.7 m. Its radius matches the
        // navigation agent's, so the body that shots meet is as wide as the one that paths are
        // planned for.
        root.AddComponent<CapsuleCollider>(c => { c.center = new Vector3(0f, 0.85f, 0f); c.radius = 0.3f; c.height = 1.7f; c.direction = 1; });
        root.AddComponent<NavMeshAgent>(a => { a.speed = 4f; a.radius = 0.3f; a.stoppingDistance = 0.5f; });
        // Only the pose is set here; the safe point to run to, the rescue rule and the manager are
        // assigned by MissionObjectives.Build once this returns.
        return root.AddComponent<Hostage>(x => x.anim = pose);
    }
}
