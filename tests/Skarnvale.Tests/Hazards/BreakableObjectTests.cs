/*
 * Tests two objects that react to damage just once: a crate that bursts after enough hits, and a
 * hanging load that drops when hit or knocked. Both call ApplyDamage directly, then step the host
 * until the object is gone or has fallen. Sound is judged by the source's PlayCount, which would
 * go past 1 if the reaction ran twice.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Hazards;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Hazards;

public class BreakableObjectTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_third_hit_of_50_bursts_it_once_and_it_goes_when_its_last_piece_has(bool particles, bool sound)
    {
        var yard = new HazardYard(sound: sound);
        var crate = HazardYard.Crate(new Vector3(0f, 0.5f, 0f), particles);
        // The components are fetched while the crate is whole, because they are still read after
        // it has broken or been destroyed.
        var source = crate.GetComponent<AudioSource>();
        var renderer = crate.GetComponent<MeshRenderer>();
        var box = crate.GetComponent<BoxCollider>();
        var burst = crate.GetComponent<ParticleEmitter>();
        yard.host.Step();
        crate.ApplyDamage(50f);
        crate.ApplyDamage(50f);
        // Two hits add up to 100 and leave it whole, still drawn and solid; the third brings the
        // sum to 150 and breaks it.
        Assert.False(crate.broken);
        Assert.True(renderer.Enabled && box.Enabled);
        crate.ApplyDamage(50f);
        Assert.True(crate.broken);
        Assert.False(renderer.Enabled || box.Enabled);
        // The sound setting is heeded.
        Assert.Equal(sound ? 1 : 0, source.PlayCount);
        if (!particles)
        {
            // Nothing to wait for: gone at the first check, not left invisible for good.
            yard.host.Step();
            Assert.True(crate.SceneObject.IsDestroyed);
            return;
        }
        Assert.Equal(24, burst.particleCount); // a second's worth of its 24.5 a second, rounded to even
        crate.ApplyDamage(50f);
        // A hit on the broken crate must not burst it again, which would raise the count above 24.
        Assert.Equal(24, burst.particleCount);
        yard.host.StepSeconds(0.3f);
        // The crate is hidden already, but its object has to outlive the burst, as the emitter
        // that runs the pieces is part of it.
        Assert.False(crate.SceneObject.IsDestroyed);
        yard.Until(() => crate.SceneObject.IsDestroyed, 1f, "gone with its last piece");
        Assert.Equal(sound ? 1 : 0, source.PlayCount);
    }

    [Fact]
    public void A_hanging_load_falls_at_the_first_hit_or_knock_and_only_once()
    {
        var yard = new HazardYard(sound: true);
        SceneObject Load(Vector3 at)
        {
            var o = new SceneObject("Load") { Layer = 0 };
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>(b => b.size = new Vector3(0.8f));
            // Without gravity the body hangs still, which the half second of stepping below
            // confirms before anything touches it.
            o.AddComponent<Rigidbody>(r => { r.mass = 50f; r.useGravity = false; });
            o.AddComponent<AudioSource>(a => a.clip = new AudioClip("creak", new float[4410]));
            o.AddComponent<AppleFall>();
            return o;
        }
        var shot = Load(new Vector3(0f, 4f, 0f));
        var knocked = Load(new Vector3(6f, 4f, 0f));
        yard.host.StepSeconds(0.5f);
        Assert.Equal(4f, shot.Transform.Position.Y, 2);
        Assert.False(shot.GetComponent<AppleFall>().falling);

        // Even 0.1 of damage is enough to loosen it. The second, much harder hit must not play the
        // creak again.
        shot.GetComponent<AppleFall>().ApplyDamage(0.1f);
        shot.GetComponent<AppleFall>().ApplyDamage(80f);
        // A falling box strikes the second load.
        var rock = new SceneObject("Rock");
        // The rock's underside starts at 5.35 and the load's top is at 4.4, so it falls a little
        // under 1 before striking, in about half a second.
        rock.Transform.Position = new Vector3(6f, 5.5f, 0f);
        rock.AddComponent<BoxCollider>(b => b.size = new Vector3(0.3f));
        rock.AddComponent<Rigidbody>(r => r.mass = 1f);
        yard.Until(() => knocked.GetComponent<AppleFall>().falling, 2f, "knocked loose");
        yard.Until(() => shot.Transform.Position.Y < 1f, 2f, "fell");
        Assert.Equal(1, shot.GetComponent<AudioSource>().PlayCount);
        Assert.Equal(1, knocked.GetComponent<AudioSource>().PlayCount);
        // The rock may touch the load again as both come down, so a further second is run before
        // the count is checked once more.
        yard.host.StepSeconds(1f);
        Assert.Equal(1, knocked.GetComponent<AudioSource>().PlayCount);
    }
}
