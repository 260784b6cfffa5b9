using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Content.Characters;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Tests.Content;

public class SoldierBuilderTests
{
    readonly GameHost host = GameHost.CreateHeadless();

    static SceneObject Ground()
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>(b => b.size = new Vector3(60f, 1f, 60f));
        return g;
    }

    public static IEnumerable<object[]> Kinds => Enum.GetValues<SoldierKind>().Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_eleven_jointed_hit_zones_under_a_bare_root(SoldierKind kind)
    {
        var body = SoldierBuilder.Build(new SoldierLook(kind, kind == SoldierKind.Marksman ? "Sniper" : "AK47", Seed: 3), new Vector3(2f, 0f, 1f), 90f);
        host.Step(2);

        Assert.Equal("Enemy", body.Root.Name);
        Assert.Null(body.Root.GetComponent<Collider>());
        Assert.Null(body.Root.GetComponent<Rigidbody>());
        Assert.Null(body.Model.GetComponent<Collider>());
        Assert.Equal(11, body.Limbs.Count);
        Assert.Same(body.Pelvis, body.Limbs[0]);
        Assert.Equal(11, body.Limbs.Distinct().Count());
        Assert.Equal(11, body.Root.GetComponentsInChildren<Collider>(true).Length);
        float mass = 0f;
        foreach (var limb in body.Limbs)
        {
            Assert.Single(limb.GetComponents<Collider>());
            Assert.Equal(Layers.Characters, limb.Layer);
            Assert.Equal("Flesh", limb.Tag);
            var rb = limb.GetComponent<Rigidbody>();
            Assert.True(rb.isKinematic, limb.Name);
            mass += rb.mass;
            var joint = limb.GetComponent<CharacterJoint>();
            if (limb == body.Pelvis) { Assert.Null(joint); continue; }
            Assert.NotNull(joint);
            // Joined to the limb it hangs from, at its own origin.
            Assert.Same(limb.Transform.Parent.SceneObject.GetComponent<Rigidbody>(), joint.connectedBody);
            Assert.True(joint.swingLimit > 0f && joint.twistLimit > 0f, limb.Name);
        }
        Assert.InRange(mass, 60f, 80f);

        // Upright, about 1.8 m, facing where it was turned.
        var box = GunModels.ModelBounds(body.Model, body.Root.Transform);
        Assert.InRange(box.Max.Y, 1.68f, 1.95f);
        Assert.InRange(box.Min.Y, -0.06f, 0.06f);
        Assert.InRange(body.EyeHeight, 1.5f, 1.75f);
        Assert.True(body.MuzzleLocal.Z > 0.5f, $"muzzle at {body.MuzzleLocal}");
        Assert.InRange(body.MuzzleLocal.Y, 1.35f, 1.7f);

        Assert.Equal(kind == SoldierKind.Officer, body.Legacy != null);
        Assert.Equal(kind != SoldierKind.Officer, body.StateMachine != null);
        Assert.False(body.MuzzleFlash.ActiveSelf);
        Assert.NotNull(body.MuzzleFlash.GetComponent<MeshRenderer>());
        Assert.Same(body.PowerBar, body.Root.Transform.Find("powerbar").SceneObject);
        Assert.Same(body.RedBar, body.PowerBar.Transform.Find("redbar").SceneObject);
        Assert.NotNull(body.RedBar.GetComponent<MeshRenderer>());
        Assert.NotNull(body.BarLabel);
        var sounds = new[] { body.ShotSound, body.DieSound, body.HeadShotSound }.Concat(body.FootstepSounds).Concat(body.AlertSounds).Concat(body.TauntSounds).ToList();
        Assert.All(sounds, s => Assert.True(SoundBank.Contains(s), s));
        Assert.True(body.AlertSounds.Length >= 2 && body.TauntSounds.Length >= 2);
    }
}
