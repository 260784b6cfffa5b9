/*
 * Checks what a use tap, or mere aiming, does to contract components on an object just ahead of
 * the camera. The stubs stand in for real items: two log to a shared journal, so call order can be
 * asserted, and the medkit counts its calls. Each test places an object, steps the host so it is
 * live, then taps use or simply lets frames pass.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Tests.Player;

public class UseRayContractTests
{
    /// <summary>
    /// Static so the nested stubs can reach it, which is why the constructor clears it before each
    /// test.
    /// </summary>
    static readonly List<string> journal = new();

    sealed class Crate : Behaviour, IPickup
    {
        public SceneObject user;
        public void PickUpItem(SceneObject user) { this.user = user; journal.Add("picked"); }
    }

    sealed class Door : Behaviour, IUsable
    {
        public void ActivateObject() => journal.Add("opened");
    }

    sealed class Medkit : Behaviour, IInstantPickup
    {
        public Texture reticle;
        public int taken;
        public Texture PickupReticle => reticle;
        public void PickUpItem(SceneObject user) => taken++;
    }

    readonly WeaponTestRig rig = new(primary: 2, secondary: 4);

    public UseRayContractTests() => journal.Clear();

    SceneObject InReach(string tag = "Usable")
    {
        var o = new SceneObject("usable") { Tag = tag };
        o.Transform.Position = rig.camera.Transform.Position + new Vector3(0f, 0f, 1.2f);
        o.AddComponent<BoxCollider>(b => b.size = new Vector3(1f, 1f, 0.2f));
        return o;
    }

    /// <summary>
    /// The steps after release belong to the tap, since a press is complete only once use is let
    /// go.
    /// </summary>
    void TapUse()
    {
        rig.input.useHold = true;
        rig.host.Step(3);
        rig.input.useHold = false;
        rig.host.Step(3);
    }

    /// <summary>
    /// The machine has no collider, so Door can be reached only by climbing from the handle the ray
    /// hits.
    /// </summary>
    [Fact]
    public void A_use_tap_hands_the_player_to_every_pickup_and_then_wakes_every_usable_up_the_hierarchy()
    {
        var machine = new SceneObject("machine");
        machine.AddComponent<Door>();
        var handle = InReach();
        handle.Transform.SetParent(machine.Transform, true);
        var crate = handle.AddComponent<Crate>();
        rig.host.Step(2);

        TapUse();
        Assert.Equal(new[] { "picked", "opened" }, journal);
        Assert.Same(rig.player, crate.user);
    }

    [Fact]
    public void An_instant_pickup_is_taken_while_aimed_at_and_shows_its_reticle()
    {
        var reticle = new Texture(4, 4, "medkit");
        var kit = InReach().AddComponent<Medkit>(m => m.reticle = reticle);
        rig.host.Step(2);
        Assert.True(kit.taken > 0);
        Assert.Same(reticle, rig.hub.Crosshair.pickupTex);
    }
}
