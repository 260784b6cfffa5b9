/*
 * Checks a particle emitter against a headless host that advances 1/60 s per frame, so expected
 * counts, ages and positions follow from frame arithmetic. Tests mostly build the emitter through
 * Make, fill it with Emit or Play, step the host and then read the live particles, a copied buffer
 * or a draw batch. The host is a field created with each test instance, so it exists before the
 * test body adds an emitter.
 */
using System.Numerics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    readonly GameHost host = GameHost.CreateHeadless();

    /// <summary>
    /// The callback runs after playOnAwake and randomSeed are set, so a test may override either.
    /// The fixed seed makes random lifetimes and directions repeat from run to run.
    /// </summary>
    static ParticleEmitter Make(Action<ParticleEmitter> setup = null, string name = "Sparks")
    {
        return new SceneObject(name).AddComponent<ParticleEmitter>(e =>
        {
            e.playOnAwake = false;
            e.randomSeed = 7;
            setup?.Invoke(e);
        });
    }

    [Fact]
    public void A_burst_adds_that_many_live_particles_up_to_the_maximum()
    {
        var e = Make(e => e.maxParticles = 50);
        e.Emit(30);
        Assert.Equal(30, e.particleCount);
        // The second burst asks for 30 but only 20 places are left under the maximum of 50, so it
        // is cut short, not refused. Emit leaves isPlaying false.
        e.Emit(30);
        Assert.Equal(50, e.particleCount);
        Assert.False(e.isPlaying);
        e.Clear();
        Assert.Equal(0, e.particleCount);
        Assert.False(e.IsAlive());
    }

    [Fact]
    public void Particles_die_when_their_lifetime_runs_out()
    {
        // After 60 frames, 1 s has passed, so a survivor has at most 1.5 - 1 = 0.5 s left. After
        // 91 frames, about 1.517 s, even the longest life is over.
        var e = Make(e => e.startLifetime = new FloatRange(0.5f, 1.5f));
        e.Emit(200);
        host.Step(29);                       // just under 0.5 s
        Assert.Equal(200, e.particleCount);
        host.Step(31);                       // 1 s: about half are gone
        Assert.InRange(e.particleCount, 60, 140);
        foreach (var p in e.LiveParticles)
            Assert.InRange(p.remainingLifetime, 0.0001f, 0.5f);
        host.Step(31);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void Buffer_round_trip_keeps_the_particles_and_applies_the_shift()
    {
        var e = Make(e => { e.startLifetime = 10f; e.shape = ParticleShape.Sphere; });
        e.Emit(100);
        host.Step(3);
        var buffer = new Particle[256];
        int n = e.GetParticles(buffer);
        Assert.Equal(100, n);
        var before = buffer.Take(n).ToArray();

        var shift = new Vector3(-700f, 0f, 12f);
        for (int i = 0; i < n; i++) buffer[i].position += shift;
        e.SetParticles(buffer, n);

        var again = new Particle[256];
        Assert.Equal(n, e.GetParticles(again));
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(before[i].position + shift, again[i].position);
            // Putting the new position into the old particle makes the equality check cover the
            // remaining values, so anything else altered by the round trip fails here.
            Assert.Equal(before[i] with { position = again[i].position }, again[i]);
        }
    }

    [Fact]
    public void A_small_buffer_walks_a_big_system_by_offset_without_losing_any()
    {
        var e = Make(e => { e.startLifetime = 10f; e.maxParticles = 1000; });
        e.Emit(600);
        var before = e.LiveParticles.ToArray();
        var buffer = new Particle[256];
        // Blocks start at 0, 256 and 512 and hold 256, 256 and 88 particles. The offset form must
        // overwrite its block and leave the count alone, because the loop condition reads
        // particleCount again on each pass.
        for (int offset = 0; offset < e.particleCount; offset += buffer.Length)
        {
            int n = e.GetParticles(buffer, offset);
            for (int i = 0; i < n; i++) buffer[i].position.X += 5f;
            e.SetParticles(buffer, n, offset);
        }
        Assert.Equal(600, e.particleCount);
        for (int i = 0; i < 600; i++) Assert.Equal(before[i].position.X + 5f, e.LiveParticles[i].position.X, 4);

        // The two-argument form replaces the live set: what is not handed back is gone.
        int got = e.GetParticles(buffer);
        e.SetParticles(buffer, got);
        Assert.Equal(256, e.particleCount);
    }

    [Fact]
    public void Newly_emitted_particles_come_last()
    {
        var e = Make(e => e.startLifetime = 10f);
        e.Emit(5);
        host.Step(10);
        e.Emit(3);
        var buffer = new Particle[16];
        int n = e.GetParticles(buffer);
        // Indices 0 to 4 have aged ten frames and have about 9.83 s left, while 5 to 7 still have
        // the full 10 s.
        for (int i = 0; i < n; i++)
            Assert.Equal(i >= 5 ? 10f : 10f - 10 * GameHost.HeadlessFrame, buffer[i].remainingLifetime, 4);
    }

    [Theory]
    [InlineData(10f, 120, 20)]
    [InlineData(10f, 60, 10)]
    [InlineData(2.5f, 60, 2)]
    [InlineData(100f, 30, 50)]
    public void Continuous_emission_follows_the_rate(float rate, int frames, int expected)
    {
        // The long lifetime and high maximum keep deaths and the cap out of the count, leaving
        // rate times time. At 2.5 per second, 60 frames earn 2.5 particles and only the 2 whole
        // ones appear.
        var e = Make(e => { e.emissionRate = rate; e.startLifetime = 100f; e.maxParticles = 10000; });
        e.Play();
        host.Step(frames);
        Assert.Equal(expected, e.particleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_after_its_duration_and_stop_lets_particles_play_out()
    {
        // One second at 20 per second gives 20 particles. At frame 80, about 1.33 s, none is 1.5 s
        // old; the last is born by 1 s and gone by 2.5 s, before frame 160 at about 2.67 s.
        var e = Make(e => { e.emissionRate = 20f; e.loop = false; e.duration = 1f; e.startLifetime = 1.5f; });
        e.Play();
        host.Step(60);
        Assert.False(e.isPlaying);
        Assert.Equal(20, e.particleCount);
        host.Step(20);
        Assert.Equal(20, e.particleCount); // none new, and the first only die 1.5 s after birth
        host.Step(80);
        Assert.Equal(0, e.particleCount);

        e.loop = true;
        e.Play();
        host.Step(30);
        e.Stop();
        int left = e.particleCount;
        // Play and wait together last 1 s, less than the 1.5 s lifetime, so no death can hide a
        // particle emitted after the stop.
        host.Step(30);
        Assert.Equal(left, e.particleCount);
        Assert.True(e.IsAlive());
    }

    [Fact]
    public void Play_on_awake_starts_whenever_the_object_is_switched_on()
    {
        var e = new SceneObject("Smoke").AddComponent<ParticleEmitter>(p => p.emissionRate = 60f);
        host.Step(30);
        Assert.True(e.isPlaying);
        Assert.Equal(30, e.particleCount);
        e.Stop(clear: true);
        e.SceneObject.SetActive(false);
        e.SceneObject.SetActive(true);
        Assert.True(e.isPlaying);
    }

    [Fact]
    public void Gravity_modifier_bends_the_path_and_a_frozen_game_freezes_it()
    {
        var e = Make(e => { e.shape = ParticleShape.Point; e.startSpeed = 3f; e.gravityModifier = 2f; e.startLifetime = 10f; });
        e.Transform.Position = new Vector3(1f, 2f, 3f);
        e.Emit(1);
        host.Step(60);
        // Doubled gravity over 1 s gives a speed of 19.62 and an ideal fall of 0.5 * 19.62 = 9.81.
        // The height gets a margin of 0.2 because integrating in 1/60 s steps can miss the exact
        // curve by about 0.16.
        var p = e.LiveParticles[0];
        Assert.Equal(3f, p.velocity.Z, 4);
        Assert.Equal(-19.62f, p.velocity.Y, 3);
        Assert.Equal(1f, p.position.X, 4);
        Assert.Equal(6f, p.position.Z, 3);
        Assert.InRange(p.position.Y, 2f - 9.81f - 0.2f, 2f - 9.81f + 0.2f);

        Time.TimeScale = 0f;
        host.Step(30);
        Assert.Equal(p, e.LiveParticles[0]);
    }

    [Fact]
    public void World_particles_stay_put_when_the_emitter_moves_and_local_ones_follow()
    {
        var world = Make(e => { e.shape = ParticleShape.Point; e.startSpeed = 0f; e.startLifetime = 10f; }, "World");
        var local = Make(e => { e.shape = ParticleShape.Point; e.startSpeed = 0f; e.startLifetime = 10f; e.simulationSpace = SimulationSpace.Local; }, "Local");
        world.Emit(1);
        local.Emit(1);
        // Both emitters move after emitting. The local particle still stores a position relative
        // to its emitter, so converting it picks up the move, while the world particle remains at
        // the origin.
        world.Transform.Position = local.Transform.Position = new Vector3(0f, 0f, 50f);
        host.Step();
        Assert.Equal(Vector3.Zero, world.GetWorldPosition(world.LiveParticles[0]));
        Assert.Equal(new Vector3(0f, 0f, 50f), local.GetWorldPosition(local.LiveParticles[0]));
        Assert.Equal(new Vector3(0f, 0f, 50f), Vector3.Transform(local.LiveParticles[0].position, local.SimulationToWorld));
    }

    [Fact]
    public void A_draw_batch_gets_world_positions_tinted_by_the_material()
    {
        var tex = new Texture(2, 2);
        var e = Make(e =>
        {
            e.shape = ParticleShape.Point; e.startSpeed = 0f; e.startLifetime = 10f; e.simulationSpace = SimulationSpace.Local;
            e.startColor = new Color(1f, 1f, 1f, 0.5f);
            e.material = new Material("smoke", new Color(0.5f, 0.5f, 0.5f)) { mainTexture = tex, additive = true };
        });
        e.SceneObject.Layer = 8;
        e.Transform.Position = new Vector3(0f, 0f, 50f);
        e.Emit(2);
        var batch = new ParticleBatch();
        // The stored positions are local, so the batch is right only if CopyTo converts them.
        // Start colour and material colour multiply per channel, 1 * 0.5 = 0.5, and the alpha
        // stays 0.5.
        e.CopyTo(batch);
        Assert.Equal(2, batch.particles.Count);
        Assert.Equal(new Vector3(0f, 0f, 50f), batch.particles[1].position);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), batch.particles[0].color);
        Assert.Same(tex, batch.texture);
        Assert.True(batch.additive);
        Assert.Equal(8, batch.layer);
    }

    [Theory]
    [InlineData(ParticleShape.Point)]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Cone)]
    public void Shapes_place_and_aim_particles_in_the_emitters_frame(ParticleShape shape)
    {
        var e = Make(e => { e.shape = shape; e.shapeRadius = 2f; e.shapeAngle = 30f; e.startSpeed = new FloatRange(1f, 4f); e.startLifetime = 5f; });
        e.Transform.Rotation = Mathx.Euler(0f, 90f, 0f); // forward is +X
        e.Emit(300);
        var axis = Vector3.UnitX;
        foreach (var p in e.LiveParticles)
        {
            float speed = p.velocity.Length();
            Assert.InRange(speed, 1f - 1e-4f, 4f + 1e-4f);
            var dir = p.velocity / speed;
            switch (shape)
            {
                case ParticleShape.Point:
                    Assert.Equal(Vector3.Zero, p.position);
                    Assert.True(Vector3.Distance(axis, dir) < 1e-4f);
                    break;
                case ParticleShape.Sphere:
                    Assert.True(p.position.Length() <= 2f + 1e-4f);
                    // A particle born almost at the centre has no dependable outward direction, so
                    // its aim is not checked.
                    if (p.position.Length() > 1e-3f)
                        Assert.True(Vector3.Dot(dir, Vector3.Normalize(p.position)) > 0.999f);
                    break;
                case ParticleShape.Cone:
                    Assert.Equal(0f, Vector3.Dot(p.position, axis), 4); // on the disc across the axis
                    Assert.True(p.position.Length() <= 2f + 1e-4f);
                    Assert.True(Vector3.Dot(dir, axis) >= MathF.Cos(30f * Mathx.Deg2Rad) - 1e-4f);
                    break;
            }
        }
    }

    [Fact]
    public void Colour_and_size_follow_their_over_lifetime_settings()
    {
        var e = Make(e =>
        {
            e.startLifetime = 2f;
            e.startColor = new Color(1f, 0.5f, 0f, 1f);
            e.colorOverLifetime = ColorGradient.FadeOut();
            e.startSize = 0.4f;
            e.sizeOverLifetime = Skarnvale.Engine.Animation.AnimationCurve.Linear(0f, 1f, 1f, 3f);
        });
        e.Emit(1);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), e.LiveParticles[0].color);
        // Sixty frames are half of the 2 s lifetime, so both settings are read at 0.5. Alpha fades
        // to 0.5, and the size factor, halfway from 1 to 3, is 2, which turns 0.4 into 0.8.
        host.Step(60);
        var p = e.LiveParticles[0];
        Assert.Equal(0.5f, p.color.A, 3);
        Assert.Equal(0.5f, p.color.G, 3);
        Assert.Equal(0.8f, p.size, 3);
        Assert.Equal(0.4f, p.startSize);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        var a = Make(e => e.shape = ParticleShape.Sphere, "A");
        var b = Make(e => e.shape = ParticleShape.Sphere, "B");
        a.Emit(20);
        b.Emit(20);
        Assert.True(a.LiveParticles.SequenceEqual(b.LiveParticles));
    }
}
