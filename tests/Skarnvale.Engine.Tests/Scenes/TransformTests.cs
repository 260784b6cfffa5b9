/*
 * Checks the maths of Transform and Mathx against vectors worked out by hand, within a small
 * tolerance, and so settles the conventions: angles in degrees, +X right, +Y up and +Z forward.
 */
using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Engine.Tests.Scenes;

public class TransformTests
{
    public TransformTests() => GameHost.CreateHeadless();

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // positive yaw turns right
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_the_expected_way(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Mathx.Euler(x, y, z)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, -10)]
    [InlineData(80, -90, 5)]
    public void Euler_round_trip_gives_the_same_rotation(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        // Compares the rotations, not the angles, since different Euler angles can describe the
        // same turn.
        Assert.True(Mathx.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Children_follow_parents_and_points_map_both_ways()
    {
        var parent = new SceneObject("p").Transform;
        var child = SceneObject.Create("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Mathx.Euler(0, 90, 0);
        // A yaw of 90 turns the child's offset from 2 along Z to 2 along X, and 10 + 2 = 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        var p = new Vector3(3, 4, 5);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));

        // Leaving the parent keeps the world position, so the child's local values have to be
        // worked out anew.
        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Position);
        parent.Position = Vector3.Zero;
        Near(new Vector3(12, 0, 0), child.Position);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        // The target is 4 away along -X at the same height, so the view stays level and up is
        // still +Y.
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }
}
