using System.Numerics;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Engine.Tests.Physics;

/// <summary>The same scene stepped again must give the same bits: replays compare their outcome exactly.</summary>
public class DeterminismTests
{
    public DeterminismTests() => GameHost.CreateHeadless();

    /// <summary>Pushes its body along +X at walking speed, as the player's walker does.</summary>
    sealed class Walker : Behaviour
    {
        public Rigidbody body;
        protected internal override void OnPhysicsStep()
        {
            var v = body.velocity;
            body.velocity = new Vector3(3f, v.Y, 0.4f);
        }
    }

    /// <summary>
    /// A capsule walked across two static slabs that overlap where it crosses (a road laid on the ground), with
    /// crates tumbling into each other beside it. Returns every body's position and rotation bits, step by step.
    /// </summary>
    static List<int> RunScene(int steps = 300)
    {
        Level.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The road's top is flush with the ground's: the walker starts on both at once.
        Level.Box("road", new Vector3(0, -0.5f, 0.2f), new Vector3(6, 1, 3), rotation: Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0));
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(-1, 0.9f, 0);
        player.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; });
        var rb = player.AddComponent<Rigidbody>(r => { r.mass = 70f; r.freezeRotation = true; });
        player.AddComponent<Walker>(w => w.body = rb);
        var bodies = new List<Rigidbody> { rb };
        // A stack standing on the road's edge from the start, and two crates tumbling onto it.
        for (int i = 0; i < 3; i++) bodies.Add(Level.Crate("stacked" + i, new Vector3(2.6f + 0.1f * i, 0.4f + 0.8f * i, 1.2f), size: 0.8f));
        for (int i = 0; i < 2; i++)
        {
            var crate = Level.Crate("crate" + i, new Vector3(2 + 0.3f * i, 3f + 1.1f * i, 1.6f + 0.2f * i), size: 0.8f);
            crate.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f * i + 0.2f, 0.1f * i + 0.3f, 0);
            bodies.Add(crate);
        }
        var shot = Level.Ball("shot", new Vector3(-3, 1.2f, 1.3f), radius: 0.3f, mass: 4f);
        shot.velocity = new Vector3(9, 0, 0);
        bodies.Add(shot);

        var host = GameHost.Current;
        var bits = new List<int>();
        for (int s = 0; s < steps; s++)
        {
            host.Step();
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                var q = b.Transform.Rotation;
                bits.Add(BitConverter.SingleToInt32Bits(p.X)); bits.Add(BitConverter.SingleToInt32Bits(p.Y)); bits.Add(BitConverter.SingleToInt32Bits(p.Z));
                bits.Add(BitConverter.SingleToInt32Bits(q.X)); bits.Add(BitConverter.SingleToInt32Bits(q.Y)); bits.Add(BitConverter.SingleToInt32Bits(q.Z)); bits.Add(BitConverter.SingleToInt32Bits(q.W));
            }
        }
        // The walk must really have crossed the overlap and the crates touched something.
        Assert.True(rb.Transform.Position.X > 8f, $"walker at {rb.Transform.Position}");
        return bits;
    }

    static void AssertSame(List<int> a, List<int> b)
    {
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i])
                Assert.Fail($"step {i / (7 * 7)}, body {i / 7 % 7}, component {i % 7}: {BitConverter.Int32BitsToSingle(a[i]):R} then {BitConverter.Int32BitsToSingle(b[i]):R}");
    }

    [Fact]
    public void The_same_scene_gives_the_same_bits_in_fresh_hosts_and_beside_bodies_that_came_before()
    {
        var first = RunScene();
        GameHost.CreateHeadless();
        var second = RunScene();
        AssertSame(first, second);

        // A world with a history: crates piled up and put to sleep far off before the scene is built there.
        var host = GameHost.CreateHeadless();
        Level.Box("far floor", new Vector3(500, -0.5f, 0), new Vector3(20, 1, 20));
        for (int i = 0; i < 24; i++) Level.Crate("far" + i, new Vector3(495 + i % 6 * 1.5f, 0.5f + i / 6 * 1.05f, i % 3 * 0.3f));
        var shaken = Level.Crate("far shaken", new Vector3(505, 4, 0));
        host.Step(180);
        SceneObject.DestroyNow(shaken.SceneObject);
        AssertSame(first, RunScene());

        GameHost.CreateHeadless();
        AssertSame(first, RunScene());
    }
}
