/*
 * Tests the walker's drive as a pure calculation: body state, command and ground probes go in, and
 * a push flag, a velocity change and an optional forward input come out. Small builders supply
 * neutral defaults, so a case names just what makes it different. The table feeds one theory,
 * which calls the step once per row with a shared tuning.
 */
using System.Numerics;
using Skarnvale.Player;

namespace Skarnvale.Tests.Player;

/// <summary>The walker's drive as a function: no scene, one step per case.</summary>
public class WalkerDriveTests
{
    static readonly WalkerDrive.Tuning Tuning = new(MaxVelocityChange: 5f, DiagonalStrafeAmt: 0.7071f, ClimbSpeed: 4f, VerticalSpeedAmt: 1.5f);

    static WalkerDrive.Body Body(float speed = 4f, Vector3 velocity = default, bool climbing = false, bool alive = true,
        bool restarting = false, float secondsInAir = 0f, float verticalSpeedNow = 0f) =>
        new(Quaternion.Identity, velocity, verticalSpeedNow, speed, 1f, 1f, 1f, 1f, 1f, climbing, false, alive, restarting, secondsInAir);

    static WalkerDrive.Command Push(float x, float y, float moveY = 0f, bool jump = false, bool crouch = false) => new(x, y, x, y, moveY, jump, crouch);

    /// <summary>
    /// Both steepness flags get the same value, and the platform counts as present only when its
    /// velocity is non-zero.
    /// </summary>
    static WalkerDrive.Probes Ground(bool grounded = true, bool steep = false, Vector3 platform = default, float ledgePull = 0f) =>
        new(grounded, steep, steep, platform, platform != default, ledgePull);

    public static IEnumerable<object[]> Cases()
    {
        // name, body, command, probes, pushes, expected change, expected forward input set by the climb (NaN: none)
        object[] C(string name, WalkerDrive.Body b, WalkerDrive.Command c, WalkerDrive.Probes p, bool pushes, Vector3 change, float inputY = float.NaN) =>
            new object[] { name, b, c, p, pushes, change, inputY };
        yield return C("at rest nothing changes", Body(), Push(0, 0), Ground(), true, Vector3.Zero);
        yield return C("walking forward from rest", Body(), Push(0, 1), Ground(), true, new Vector3(0, 0, 4));
        // Reaching 9 from rest needs a change of 9, which MaxVelocityChange cuts to 5.
        yield return C("a sprint from rest is clamped per axis", Body(speed: 9f), Push(0, 1), Ground(), true, new Vector3(0, 0, 5));
        yield return C("a diagonal is scaled on both axes", Body(), Push(1, 1), Ground(), true, new Vector3(4 * 0.7071f, 0, 4 * 0.7071f));
        // The fall of -2 is left alone: the drive corrects horizontal speed here and asks for no
        // vertical change.
        yield return C("already at speed needs no change", Body(velocity: new Vector3(0, -2, 4)), Push(0, 1), Ground(), true, Vector3.Zero);
        // With the next row this brackets the air limit: 0.3 s still drives, 0.6 s does not.
        yield return C("briefly off the ground still drives", Body(secondsInAir: 0.3f), Push(0, 1), Ground(grounded: false), true, new Vector3(0, 0, 4));
        yield return C("long in the air does not", Body(secondsInAir: 0.6f), Push(0, 1), Ground(grounded: false), false, Vector3.Zero);
        yield return C("the dead do not drive", Body(alive: false), Push(0, 1), Ground(), false, Vector3.Zero);
        yield return C("nor while restarting", Body(restarting: true), Push(0, 1), Ground(), false, Vector3.Zero);
        yield return C("too steep stops the push", Body(), Push(0, 1), Ground(steep: true), false, Vector3.Zero);
        // The platform's upward 1 is dropped; its horizontal 2 alone is passed on.
        yield return C("a platform carries a body standing still", Body(), Push(0, 0), Ground(platform: new Vector3(2, 1, 0)), true, new Vector3(2, 0, 0));
        // Steep ground would normally stop the push, as two rows up; climbing overrides that, and
        // the jump also sets forward input to 1.
        yield return C("on a ladder jump climbs", Body(climbing: true), Push(0, 0, jump: true), Ground(steep: true), true, new Vector3(0, 3, 0), 1f);
        yield return C("on a ladder forward takes the climb speed", Body(climbing: true), Push(0, 0, moveY: 1f), Ground(), true, new Vector3(0, 1.5f, 0));
        // The change is the difference from the current vertical speed: 3 - 0.5 = 2.5.
        yield return C("a ledge pulls up to its speed", Body(climbing: true, verticalSpeedNow: 0.5f), Push(0, 0), Ground(ledgePull: 3f), true, new Vector3(0, 2.5f, 0));
        // Crouch still sets forward input to -1, though the upward pull wins the velocity.
        yield return C("a ledge's pull beats climbing down", Body(climbing: true), Push(0, 0, crouch: true), Ground(ledgePull: 3f), true, new Vector3(0, 3f, 0), -1f);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void One_step_of_the_drive(string name, WalkerDrive.Body body, WalkerDrive.Command command, WalkerDrive.Probes probes,
        bool pushes, Vector3 change, float inputY)
    {
        var r = WalkerDrive.Step(body, command, probes, Tuning);
        Assert.True(pushes == r.Pushes, $"{name}: pushes {r.Pushes}");
        // The vector is compared only when a push is expected, so the change listed in non-pushing
        // rows is not checked.
        if (pushes) Assert.True(Vector3.Distance(change, r.VelocityChange) < 1e-4f, $"{name}: change {r.VelocityChange}, expected {change}");
        // NaN in the table means the step must leave the forward input null; a plain comparison
        // would not do, as NaN equals nothing.
        Assert.True(float.IsNaN(inputY) ? r.InputY == null : r.InputY == inputY, $"{name}: forward input {r.InputY}");
    }
}
