using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Skarnvale.Engine.Physics;

/// <summary>
/// A throwaway simulation that makes the solver's code ready before a scene needs it. The first step of a fresh
/// process compiles the collision code of every pair of shape kinds that touch, the contact solver and the casts, which
/// costs tens of milliseconds in the frame a mission starts; run here on a loading worker, that cost is paid off the
/// frame thread. It builds a world of its own from the shapes colliders use (boxes, spheres, capsules, triangle meshes),
/// drops bodies onto it for a few steps and casts a ray and a sphere and capsule sweep. It touches no host and no
/// world but its own, so any thread may run it, beside the game's own physics.
/// </summary>
public static class PhysicsWarmup
{
    /// <summary>Compiles the physics code (the solver's and this facade's), then runs the simulation for what
    /// compiling alone leaves out (the solver's generic collision code). Returns the physics steps taken.</summary>
    public static int Run()
    {
        CodeWarmup.Prepare(CodeWarmup.TypesIn(typeof(World).Assembly));
        CodeWarmup.Prepare(CodeWarmup.TypesIn(typeof(PhysicsWorld).Assembly, typeof(PhysicsWorld).Namespace));
        return Simulate();
    }

    static int Simulate()
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        try
        {
            // The ground: two triangles, and a box as a slab.
            var verts = new[] { new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, -5f), new Vector3(5f, 0f, 5f), new Vector3(-5f, 0f, 5f) };
            var mesh = TriangleMesh.Create<Vector3>(verts, new[] { 0, 2, 1, 0, 3, 2 }, ignoreDegenerated: true);
            var ground = world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            for (int i = 0; i < mesh.Indices.Length; i++) ground.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);
            var slab = world.CreateRigidBody();
            slab.MotionType = MotionType.Static;
            slab.Position = new JVector(3f, 0.25f, 0f);
            slab.AddShape(new BoxShape(2f, 0.5f, 2f), MassInertiaUpdateMode.Preserve);

            // One falling body of each kind, each landing on the triangles, the slab and one another.
            RigidBodyShape[] kinds = { new BoxShape(0.5f), new SphereShape(0.3f), new CapsuleShape(0.3f, 1f), new BoxShape(0.4f) };
            for (int i = 0; i < kinds.Length; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(kinds[i]);
                b.Position = new JVector(i * 0.9f + 1.8f, 0.6f + 0.45f * i, 0.1f * i);
                if (i == 2) b.SetMassInertia(10f);
                if (i == 3) b.MotionType = MotionType.Kinematic;
            }
            // A limb on a body, linked the ways the joints link them (a ragdoll's socket with its swing and twist
            // limits, a door's hinge): each constraint kind has code of its own, made on its first use.
            var trunk = world.CreateRigidBody();
            trunk.AddShape(new BoxShape(0.4f));
            trunk.Position = new JVector(-2f, 1.5f, 0f);
            var limb = world.CreateRigidBody();
            limb.AddShape(new CapsuleShape(0.1f, 0.4f));
            limb.Position = new JVector(-2f, 1f, 0f);
            var socket = world.CreateConstraint<BallSocket>(trunk, limb);
            socket.Initialize(new JVector(-2f, 1.25f, 0f));
            var cone = world.CreateConstraint<ConeLimit>(trunk, limb);
            cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0f, 60f));
            var twist = world.CreateConstraint<TwistAngle>(trunk, limb);
            twist.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-30f, 30f));
            var door = world.CreateRigidBody();
            door.AddShape(new BoxShape(1f, 2f, 0.1f));
            door.Position = new JVector(-4f, 1f, 0f);
            _ = new Jitter2.Dynamics.Constraints.HingeJoint(world, world.NullBody, door, new JVector(-4.5f, 1f, 0f), JVector.UnitY, AngularLimit.FromDegree(-90f, 90f), JointDrive.None);

            int steps = 0;
            for (; steps < 30; steps++) world.Step(0.02f, multiThread: false);

            var tree = world.DynamicTree;
            tree.RayCast(new JVector(0f, 5f, 0f), -JVector.UnitY, 10f, null, null, out _, out _, out _);
            JVector from = new(0f, 5f, 0f), down = -JVector.UnitY;
            tree.SweepCastSphere(0.2f, from, down, 10f, null, null, out _, out _, out _, out _, out _);
            JQuaternion upright = JQuaternion.Identity;
            tree.SweepCastCapsule(0.3f, 0.5f, upright, from, down, 10f, null, null, out _, out _, out _, out _, out _);
            return steps;
        }
        finally { world.Dispose(); }
    }
}
