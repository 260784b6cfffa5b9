using System.Numerics;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Engine.Tests.Physics;

/// <summary>A body given a number that is not finite never reaches the solver: it is put back, said once, and moves on.</summary>
public class NonFiniteTests
{
    public NonFiniteTests()
    {
        GameHost.CreateHeadless();
        Log.Sink = null;
        Log.Clear();
    }

    public static TheoryData<string, Action<Rigidbody>> Breakages => new()
    {
        { "NaN velocity", rb => rb.velocity = new Vector3(float.NaN, 0, 0) },
        { "infinite velocity", rb => rb.velocity = new Vector3(0, float.PositiveInfinity, 0) },
        { "huge finite velocity", rb => rb.velocity = new Vector3(1e30f, 0, 0) },
        { "NaN rotation", rb => rb.Transform.Rotation = new Quaternion(float.NaN, 0, 0, 1) },
    };

    [Theory, MemberData(nameof(Breakages))]
    public void A_broken_body_is_put_back_at_rest_logged_once_and_falls_again(string name, Action<Rigidbody> breakIt)
    {
        Level.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Level.Ball("ball", new Vector3(0, 3, 0), radius: 0.3f, mass: 1f);
        var host = GameHost.Current;
        host.Step(10);
        var before = ball.Transform.Position;

        for (int i = 0; i < 5; i++)
        {
            breakIt(ball);
            host.Step();
        }
        var p = ball.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{name}: {p}");
        Assert.True(Vector3.Distance(p, before) < 2f, $"{name}: {p} far from {before}");
        Assert.Single(Log.Recent, e => e.Message.Contains("'ball'"));

        // Left alone again, it is an ordinary body: it falls to the ground.
        host.Step(120);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.4f);
    }
}
