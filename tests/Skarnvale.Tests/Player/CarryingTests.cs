/*
 * Checks picking up, carrying, dropping and throwing a loose crate with the use and fire controls.
 * CrateAhead builds the scene and lets it come to rest; the tests then hold or release controls,
 * let time pass and read the carried body together with the walker's flags. Use counts as a fresh
 * try only after it has been let go, so the order of holds and releases within a test matters.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Player;
using Xunit;

namespace Skarnvale.Tests.Player;

public class CarryingTests
{
    /// <summary>A player facing a 3 kg crate that sits at eye height on a post, about 1.3 m ahead.</summary>
    static (MovementScene s, Rigidbody crate) CrateAhead(float mass = 3f)
    {
        var s = new MovementScene();
        MovementScene.Box("Post", new Vector3(0f, 0.8f, 1.6f), new Vector3(0.6f, 1.6f, 0.6f), "Wood");
        // The post ends at 1.6 and the crate's underside is at 1.86 - 0.25 = 1.61, so the crate
        // settles onto it during the 1.2 s below.
        var crate = MovementScene.Box("Crate", new Vector3(0f, 1.86f, 1.6f), new Vector3(0.5f, 0.5f, 0.5f), "Wood");
        var body = crate.AddComponent<Rigidbody>(r => { r.mass = mass; r.drag = 0.1f; r.angularDrag = 0.2f; });
        s.Seconds(1.2f);
        return (s, body);
    }

    static DragRigidbody Carry(MovementScene s) => s.Rig.carrying;

    [Fact]
    public void A_held_use_picks_the_crate_up_after_the_hold_time_and_carries_it_with_the_view_and_the_weapon_lowered()
    {
        var (s, crate) = CrateAhead();
        s.Hold("Use");
        // Nothing is carried at 0.2 s and the crate is at 0.5 s, so the hold time must lie between
        // the two.
        s.Seconds(0.2f);
        Assert.Null(Carry(s).Carried);
        s.Seconds(0.3f);
        Assert.Same(crate, Carry(s).Carried);
        Assert.True(s.Walker.holdingObject);
        // The crate's drag goes from 0.1 to 10 while it is carried; the drop has to put the old
        // value back, or it would sink slowly instead of falling.
        Assert.Equal(10f, crate.drag);
        s.Seconds(0.3f);
        Assert.True(s.Walker.hideWeapon, "the weapon is lowered while carrying");

        // A quarter turn to the right swings the crate round with the view, held up off the ground.
        s.Rig.look.rotationX += 90f;
        s.Seconds(1.5f);
        var cam = s.Rig.mainCameraObj.Transform.Position;
        var offset = crate.Transform.Position - cam;
        // A dot product above 0.85 keeps the crate within about 32 degrees of the new view
        // direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(offset), Vector3.UnitX) > 0.85f, $"crate at {offset} from the eye");
        Assert.InRange(offset.Length(), 0.9f, 1.9f);
        Assert.True(crate.Transform.Position.Y > 1.2f, $"held up at {crate.Transform.Position.Y}");

        // Letting go drops it and puts its own drag back.
        s.Hold("Use", false);
        s.Seconds(0.05f);
        Assert.Null(Carry(s).Carried);
        Assert.False(s.Walker.holdingObject);
        // The tolerance of 0.1 s covers the frames that have run since the button was let go.
        Assert.Equal(Time.NowF, s.Walker.dropTime, 0.1f);
        Assert.Equal(0.1f, crate.drag);
        s.Seconds(1.5f);
        Assert.True(crate.Transform.Position.Y < 0.5f, "dropped, it falls to the ground");
    }

    [Fact]
    public void Fire_throws_the_carried_crate_along_the_view_and_marks_the_drop()
    {
        var (s, crate) = CrateAhead();
        s.Hold("Use");
        s.Seconds(1f);
        Assert.Same(crate, Carry(s).Carried);
        float before = s.Walker.dropTime;
        s.Tap("Fire");
        // Two short frames let the throw reach the body while gravity has had little time to bend
        // its path.
        s.Host.RunFrame(1f / 60f);
        s.Host.RunFrame(1f / 60f);
        Assert.Null(Carry(s).Carried);
        Assert.False(s.Walker.holdingObject);
        Assert.True(s.Walker.dropTime > before);
        // The crate weighs 3 kg, so the push is 7 × 3 = 21 N·s; scaling it with the mass gives the
        // same speed to light and heavy bodies.
        var v = crate.velocity;
        var view = s.Rig.mainCameraObj.Transform.Forward;
        // 7 N·s per kilogram: about 7 m/s along the view.
        Assert.InRange(Vector3.Dot(v, view), 4.5f, 8.5f);
        Assert.True(Vector3.Dot(Vector3.Normalize(v), view) > 0.9f, $"thrown along the view, {v}");

        // Still holding use does not pick it up again: use must be let go first.
        s.Seconds(0.6f);
        Assert.Null(Carry(s).Carried);
    }

    [Fact]
    public void Nothing_in_reach_or_a_short_tap_carries_nothing_and_a_fixed_or_kinematic_body_is_left_alone()
    {
        var (s, crate) = CrateAhead();
        s.Tap("Use");
        s.Seconds(1f);
        Assert.Null(Carry(s).Carried);
        Assert.False(s.Walker.holdingObject);

        // A kinematic body must not be picked up even after a full second of holding use right in
        // front of it.
        crate.isKinematic = true;
        s.Seconds(1.2f);
        s.Hold("Use");
        s.Seconds(1f);
        Assert.Null(Carry(s).Carried);
        s.Hold("Use", false);

        crate.isKinematic = false;
        s.Rig.look.rotationX += 180f;
        s.Seconds(1.2f);
        s.Hold("Use");
        s.Seconds(0.5f);
        Assert.True(s.Player.UseRay.pressButtonUpState, "nothing in reach: use must be let go before the next try");
        // Use is still held from the failed try, so facing the crate again for a second must not
        // pick it up.
        s.Rig.look.rotationX -= 180f;
        s.Seconds(1f);
        Assert.Null(Carry(s).Carried);
        s.Hold("Use", false);
        s.Seconds(0.5f);
        // After the release a new hold works, which shows that the failed tries left nothing
        // blocked.
        s.Hold("Use");
        s.Seconds(1f);
        Assert.Same(crate, Carry(s).Carried);
    }
}
