using Skarnvale.Engine;

namespace Skarnvale.Bench;

/// <summary>Cost per frame of the core loop: many every-frame behaviours, many pending delayed calls; garbage per mission frame.</summary>
public sealed class EngineBench : IBenchGroup
{
    public string Name => "engine";

    sealed class Spinner : Behaviour
    {
        public float angle;
        protected internal override void OnUpdate()
        {
            angle += 90f * Time.DeltaTime;
            Transform.LocalRotation = Mathx.Euler(0f, angle, 0f);
        }
    }

    sealed class Waiter : Behaviour
    {
        public int fired;
        void Fire() => fired++;
    }

    public int Run(string[] args)
    {
        const int frames = 600;

        var host = GameHost.CreateHeadless();
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("spinner" + i);
            o.Transform.Position = new System.Numerics.Vector3(i % 50, 0, i / 50);
            o.AddComponent<Spinner>();
        }
        host.Step(10);
        double t = Program.Median(5, () => host.Step(frames));
        Program.Figure("frame_2000_updating_objects", t / frames * 1e6, "us");

        host = GameHost.CreateHeadless();
        var w = new SceneObject("waiter").AddComponent<Waiter>();
        host.Step();
        // Delays spread far beyond the run, so the queue stays at 10,000 the whole time.
        for (int i = 0; i < 10000; i++) w.Invoke("Fire", 1000f + i);
        host.Step(10);
        t = Program.Median(5, () => host.Step(frames));
        Program.Figure("frame_10000_pending_delayed_calls", t / frames * 1e6, "us");
        Program.Figure("pending_delayed_calls", host.PendingDelayedCalls, "calls");

        host = GameHost.CreateHeadless();
        w = new SceneObject("waiter").AddComponent<Waiter>();
        host.Step();
        for (int i = 0; i < 10000; i++) w.InvokeRepeating("Fire", i * 0.0001f, 0.5f);
        t = Program.Median(5, () => host.Step(frames));
        Program.Figure("frame_10000_repeating_calls_every_half_second", t / frames * 1e6, "us");

        // Steady state makes no garbage: queries fill buffers, events and tweens reuse what they hand out.
        Program.Figure("mission1_frame_bytes_idle", MissionAllocation.BytesPerFrame(MissionAllocation.Load.Idle), "bytes");
        Program.Figure("mission1_frame_bytes_moving", MissionAllocation.BytesPerFrame(MissionAllocation.Load.Moving), "bytes");
        Program.Figure("mission1_frame_bytes_twenty_perceiving_agents", MissionAllocation.BytesPerFrame(MissionAllocation.Load.Perceiving), "bytes");
        return 0;
    }
}
