/*
 * Lays out a still display of soldiers who have bodies and animation but no AI or other behaviours
 * attached. Light and fog are set first, then the camera, whose transform is kept in a static
 * field, then the scenery, and last a near and a far group. The posing helper reads that field to
 * turn health bars toward the eye, so the camera has to exist before any soldier is posed. Fallen
 * soldiers take a separate path that switches animation off and leaves their limbs to the physics.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Content.Characters;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Scenes;

/// <summary>
/// A viewing yard for the soldiers, reached by name only ("Soldiers"): every kind standing, walking, running,
/// aiming and firing, and one fallen as a ragdoll, at 5 m and at 30 m from the eye, in mission 1's dusk light.
/// </summary>
public static class SoldiersScene
{
    public const string Name = "Soldiers";
    /// <summary>
    /// The camera's transform, replaced on each build and read when a soldier's bar and label are
    /// turned.
    /// </summary>
    static Transform viewer;

    public static void Build(Scene scene)
    {
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(0.82f, -0.32f, 0.3f));
        RenderSettings.light.color = new Color(1f, 0.66f, 0.42f);
        RenderSettings.light.intensity = 0.8f;
        RenderSettings.light.ambient = new Color(0.26f, 0.27f, 0.36f);
        RenderSettings.light.groundAmbient = new Color(0.18f, 0.14f, 0.12f);
        RenderSettings.light.shadows = true;
        RenderSettings.fog.enabled = true;
        RenderSettings.fog.color = new Color(0.62f, 0.46f, 0.40f);
        // Fog starts between the two groups: the soldiers at about 5 m stand clear of it, while
        // those at 30 m are just inside.
        RenderSettings.fog.start = 25f;
        RenderSettings.fog.end = 210f;
        RenderSettings.skyColor = new Color(0.17f, 0.21f, 0.38f);

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 1.65f, 0f);
        // Drops 0.55 m over 12 m, a downward tilt of about 2.6 degrees, which keeps both groups in
        // view.
        camera.Transform.LookAt(new Vector3(0f, 1.1f, 12f));
        camera.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClipPlane = 400f; });
        viewer = camera.Transform;

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Plane(200f, 200f, 4, 0.25f); r.material = GameMaterials.Get(SurfaceTexture.Dirt); });
        // The visible ground has no collider of its own. This box is 1 m thick and centred at
        // -0.5, so its top lies at height 0, level with the plane; without it the released
        // ragdolls would fall through.
        var floor = new SceneObject("Floor Collider");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>(b => b.size = new Vector3(200f, 1f, 200f));
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 2f, 40f);
        wall.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Box(new Vector3(40f, 4f, 0.4f), 0.5f); r.material = GameMaterials.Get(SurfaceTexture.Brick); });
        // One mesh serves all three crates; their centres sit at 0.6, half the 1.2 size, so they
        // rest on the ground.
        var crate = PropMeshes.Crate(1.2f);
        foreach (var at in new[] { new Vector3(-4f, 0.6f, 7f), new Vector3(4.5f, 0.6f, 9f), new Vector3(-6f, 0.6f, 31f) })
        {
            var c = new SceneObject("Crate");
            c.Transform.Position = at;
            c.AddComponent<MeshRenderer>(r => { r.mesh = crate; r.material = GameMaterials.Get(SurfaceTexture.Crate); });
        }

        // Near: about 5 m out.
        Soldier(new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 1), new Vector3(-1.9f, 0f, 5f), 160f, "Idle");
        Soldier(new SoldierLook(SoldierKind.Marksman, "Sniper", Helmet: false, Seed: 2), new Vector3(-0.4f, 0f, 5.6f), 185f, "Aim");
        // The officers' states are legacy clip names, hence the lower-case "walk" here and "shoot"
        // below; the others use state-machine bools such as "Walk".
        Soldier(new SoldierLook(SoldierKind.Officer, "MP5", Helmet: false, Seed: 3), new Vector3(1.1f, 0f, 5.2f), 215f, "walk");
        Soldier(new SoldierLook(SoldierKind.Follower, "M4", Seed: 4), new Vector3(2.7f, 0f, 6.2f), 100f, "Run");
        Soldier(new SoldierLook(SoldierKind.Rifleman, "M4", Seed: 5), new Vector3(-3.4f, 0f, 6.5f), 200f, "Attacking");
        Ragdoll(new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 6), new Vector3(0.6f, 0f, 3.6f), 70f);
        // Unlike the ragdoll above, this one lies in an animated pose: its state machine stays on
        // and its limbs are not released.
        Soldier(new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 13), new Vector3(4.2f, 0f, 4.6f), 250f, "Dead");

        // Far: about 30 m out.
        Soldier(new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 7), new Vector3(-3f, 0f, 30f), 180f, "Idle");
        Soldier(new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 8), new Vector3(-1f, 0f, 30f), 90f, "Walk");
        Soldier(new SoldierLook(SoldierKind.Marksman, "Sniper", Helmet: false, Seed: 9), new Vector3(1f, 0f, 30f), 170f, "Attacking");
        Soldier(new SoldierLook(SoldierKind.Follower, "M4", Seed: 10), new Vector3(3f, 0f, 30f), 200f, "Idle");
        Soldier(new SoldierLook(SoldierKind.Officer, "MP5", Helmet: false, Seed: 11), new Vector3(5f, 0f, 31f), 230f, "shoot");
        Ragdoll(new SoldierLook(SoldierKind.Rifleman, "M4", Seed: 12), new Vector3(-5f, 0f, 29f), 20f);
    }

    /// <summary>A soldier holding one state: a state-machine bool, or a legacy clip name for the officer.</summary>
    static SoldierBody Soldier(SoldierLook look, Vector3 at, float yaw, string state)
    {
        var body = SoldierBuilder.Build(look, at, yaw);
        if (body.StateMachine != null)
        {
            // Idle is written for every state, so it cannot stay set beside another one. For "Run"
            // this gives Idle false, then Run true; for "Idle" both calls set the same bool to
            // true.
            body.StateMachine.SetBool("Idle", state == "Idle");
            body.StateMachine.SetBool(state, true);
        }
        else
        {
            // If the lookup gives null for the name, the clip already set is kept.
            body.Legacy.clip = body.Legacy[state]?.clip ?? body.Legacy.clip;
        }
        body.BarLabel.text = "100/100";
        // Turned to the eye the way the game turns them, once: this yard has no behaviours.
        var eye = viewer;
        // Uses the camera's rotation and not its position, so all bars are parallel. The bar's
        // forward axis points to the eye's left and its up axis back toward the eye, while the
        // label faces along the view.
        body.RedBar.Transform.Rotation = Mathx.LookRotation(-eye.Right, -eye.Forward);
        body.BarLabel.Transform.Rotation = Mathx.LookRotation(eye.Forward, eye.Up);
        // The firing soldiers caught mid-shot.
        if (state is "Attacking" or "shoot") body.MuzzleFlash.SetActive(true);
        return body;
    }

    /// <summary>A soldier whose limbs are let go the moment the scene starts.</summary>
    static void Ragdoll(SoldierLook look, Vector3 at, float yaw)
    {
        var body = SoldierBuilder.Build(look, at, yaw);
        // Animation has to stop before physics takes over, or it would keep writing poses to the
        // same limbs. A body may have either animator, so each is checked for null.
        if (body.StateMachine != null) body.StateMachine.Enabled = false;
        if (body.Legacy != null) body.Legacy.Enabled = false;
        // Every limb must carry a Rigidbody. Once no longer kinematic, it is moved by gravity and
        // contacts.
        foreach (var limb in body.Limbs) limb.GetComponent<Rigidbody>().isKinematic = false;
        // Tipped a little so it does not balance on its feet.
        body.Root.Transform.Rotation = Mathx.Euler(-12f, yaw, 4f);
        // The gun and health bar are hidden, since nothing here would drop the one or turn the
        // other to the eye.
        body.GunObj.SetActive(false);
        body.PowerBar.SetActive(false);
    }
}
