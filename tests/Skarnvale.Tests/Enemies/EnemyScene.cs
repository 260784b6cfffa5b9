using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Enemies;

/// <summary>
/// A headless yard for the characters: flat ground (baked walkable on the first agent's look), the "NPC Manager"
/// registry and either the whole mission (manager, HUD, player with weapons) or a bare player rig.
/// Soldiers are small box bodies: a pelvis, a chest and a head, each a limb with a collider and a rigid body.
/// </summary>
public sealed class EnemyScene
{
    public readonly GameHost host;
    public readonly PlayerRig rig;
    public readonly MissionRefs mission;
    public readonly NPCRegistry registry;
    public readonly SceneObject ground;

    public EnemyScene(Vector3? playerFeet = null, float playerYaw = 0f, bool withMission = false, float groundSize = 120f)
    {
        host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        RenderSettings.Reset();
        ground = Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(groundSize, 1f, groundSize));
        var feet = playerFeet ?? new Vector3(0f, 0f, -20f);
        if (withMission)
        {
            mission = MissionSetup.Populate(host.Scenes.ActiveScene, feet, playerYaw);
            rig = mission.rig;
        }
        else
        {
            Layers.ApplyMissionCollisions();
            rig = PlayerRigBuilder.Build(new PlayerRigOptions { position = feet + Vector3.UnitY, yaw = playerYaw, footstepSounds = false });
        }
        registry = mission?.registry ?? new SceneObject("NPC Manager").AddComponent<NPCRegistry>();
    }

    public FPSRigidBodyWalker Walker => rig.walker;
    public FPSPlayer Player => rig.fpsPlayer;

    public static SceneObject Box(string name, Vector3 center, Vector3 size, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>(b => b.size = size);
        return o;
    }

    /// <summary>A wall across the line from <paramref name="a"/> to <paramref name="b"/>, at its middle.</summary>
    public SceneObject WallBetween(Vector3 a, Vector3 b, float height = 4f)
    {
        var mid = (a + b) * 0.5f;
        var dir = Vector3.Normalize(new Vector3(b.X - a.X, 0, b.Z - a.Z));
        var w = Box("Wall", new Vector3(mid.X, height * 0.5f, mid.Z), new Vector3(6f, height, 0.4f));
        w.Transform.Rotation = Mathx.LookRotation(dir);
        return w;
    }

    /// <summary>A soldier body: root "Enemy" at the feet, a "Model" with three box limbs on the characters' layer,
    /// a gun, a flash, a health bar and, on request, a legacy clip player or a state machine.</summary>
    public static CharacterParts Body(Vector3 feet, float yaw, int limbs = 3, bool legacy = false, SceneObject gunItem = null)
    {
        var root = new SceneObject("Enemy");
        root.Transform.SetPositionAndRotation(feet, Mathx.Euler(0f, yaw, 0f));
        var model = SceneObject.Create("Model", root.Transform);
        var parts = new CharacterParts { root = root, model = model, gunItem = gunItem };
        var list = new List<SceneObject>();
        SceneObject Limb(string name, Vector3 at, Vector3 size, Transform parent)
        {
            var l = SceneObject.Create(name, parent);
            l.Layer = Layers.Characters;
            l.Tag = "Flesh";
            l.Transform.LocalPosition = at;
            l.AddComponent<BoxCollider>(b => b.size = size);
            l.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.mass = 5f; });
            list.Add(l);
            return l;
        }
        var pelvis = Limb("Pelvis", new Vector3(0f, 0.95f, 0f), new Vector3(0.36f, 0.3f, 0.24f), model.Transform);
        if (limbs >= 2) Limb("Chest", new Vector3(0f, 0.45f, 0f), new Vector3(0.42f, 0.55f, 0.26f), pelvis.Transform);
        if (limbs >= 3) parts.head = Limb("Head", new Vector3(0f, 0.65f, 0f), new Vector3(0.24f, 0.26f, 0.24f), list[1].Transform);
        parts.limbs = list;

        var gun = parts.gunObj = SceneObject.Create("Gun", model.Transform);
        gun.Transform.LocalPosition = new Vector3(0.15f, 1.3f, 0.4f);
        var flash = SceneObject.Create("Flash", gun.Transform);
        flash.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        parts.muzzleFlash = flash.AddComponent<MeshRenderer>(m => { m.mesh = Primitives.Box(new Vector3(0.1f)); m.Enabled = false; });

        var bar = SceneObject.Create("powerbar", root.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 2.1f, 0f);
        var red = SceneObject.Create("redbar", bar.Transform);
        red.AddComponent<MeshRenderer>(m => m.mesh = Primitives.Box(new Vector3(0.05f, 0.05f, 0.6f)));
        var label = SceneObject.Create("BarLabel", bar.Transform);
        parts.barLabel = label.AddComponent<TextMesh>();
        parts.bar = red.AddComponent<FacingtoCanera>();

        if (legacy)
        {
            parts.legacy = model.AddComponent<ClipPlayer>(p =>
            {
                p.playAutomatically = false;
                p.clips = new[] { Still("idle"), Still("walk"), Still("run"), Still("shoot", 0.2f) };
            });
        }
        else
        {
            var c = new AnimatorController();
            foreach (var n in new[] { "Idle", "Walk", "Run", "Attacking", "Hit", "Dead" }) c.AddBool(n);
            var layer = c.BaseLayer;
            var idle = layer.AddState("Idle", Still("idle"));
            foreach (var n in new[] { "Walk", "Run", "Attacking" })
            {
                var st = layer.AddState(n, Still(n.ToLowerInvariant()));
                idle.AddTransition(st, 0.1f).WhenTrue(n);
                st.AddTransition(idle, 0.1f).WhenTrue("Idle");
            }
            parts.stateMachine = model.AddComponent<StateMachineAnimator>(a => a.controller = c);
        }
        return parts;
    }

    static AnimationClip Still(string name, float length = 1f) =>
        new AnimationClip(name, WrapMode.Loop).SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear((0f, 0f), (length, 0f)));

    public Soldier Soldier(Vector3 feet, float yaw = 0f, SoldierSettings settings = null, int limbs = 3, bool legacy = false, SceneObject gunItem = null, string id = null) =>
        SoldierRig.Attach(Body(feet, yaw, limbs, legacy, gunItem), settings ?? new SoldierSettings(), id);

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="seconds"/> of game time.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            host.Step();
        }
        return condition();
    }

    /// <summary>A player hit on a zone, as the player's weapons deliver it.</summary>
    /// <summary>A headless host running the "Range" scene from a fresh profile, its first frame done.</summary>
    public static GameHost Range()
    {
        var host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        host.Scenes.Add(RangeScene.Name, RangeScene.Build);
        host.Scenes.LoadNow(0);
        return host;
    }

    public static DamageInfo PlayerHit(float amount, Collider zone, Vector3 from) => new()
    {
        amount = amount,
        point = zone.Transform.Position,
        direction = Vector3.Normalize(zone.Transform.Position - from),
        attackerPosition = from,
        attacker = Camera.main?.Transform,
        zone = zone,
        isPlayer = true,
    };
}
