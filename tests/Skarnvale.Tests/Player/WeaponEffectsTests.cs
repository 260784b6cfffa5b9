/*
 * Tests what a shot, blade or blast leaves behind: particle bursts, surface sounds, bullet marks,
 * explosions and tracers. Most tests share a fixture that builds a headless host, an object pool
 * with the impact entries and the effects component, then call the effects directly with hand-made
 * hits and inspect the pooled copies. The later classes go through real play instead: one fires
 * weapons from a full rig, the other loads the first mission and raycasts its ground. Preferences,
 * time scale and render settings are static, so the order in which tests set, step and restore
 * them matters.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Pooling;

namespace Skarnvale.Tests.Player;

/// <summary>A pool with the impact entries and the effects component, and walls to hit.</summary>
public sealed class ImpactFixture
{
    public readonly GameHost host = GameHost.CreateHeadless();
    public readonly ObjectPool pool;
    public readonly ImpactPools pools;
    public readonly WeaponEffects fx;

    /// <summary>
    /// The effects component is handed no reference to the pool, so the pool and its impact entries
    /// exist before it is added and first stepped. Preferences are reset first because they are
    /// static, and a test that turned sound off would otherwise silence the next one.
    /// </summary>
    public ImpactFixture(int marksPerKind = ImpactPools.DefaultMarksPerKind)
    {
        PlayerPref.ResetToInitialValues();
        pool = WeaponRigBuilder.CreatePool(soundCopies: 4);
        pools = ImpactPools.AddTo(pool, marksPerKind);
        fx = new SceneObject("Weapons").AddComponent<WeaponEffects>();
        host.Step();
    }

    /// <summary>
    /// The box is 0.2 deep and centred at z = 10 by default, so its near face lies at z = 9.9, the
    /// depth used for most hit points in these tests. Passing a scale stretches that box too.
    /// </summary>
    public Collider Wall(string tag = "Untagged", int layer = 0, Vector3? at = null, Vector3? scale = null)
    {
        var o = new SceneObject("wall") { Tag = tag, Layer = layer };
        o.Transform.Position = at ?? new Vector3(0f, 1f, 10f);
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o.AddComponent<BoxCollider>(b => b.size = new Vector3(4f, 4f, 0.2f));
    }

    /// <summary>
    /// Builds a hit without a raycast, so tests choose the point and normal freely; the point need
    /// not lie on the collider.
    /// </summary>
    public static RaycastHit Hit(Collider c, Vector3 point, Vector3 normal) => new() { collider = c, point = point, normal = normal };

    public SceneObject Copy(int entry, int i = 0) => pool.objRegistry[entry].pooledObjs[i];
    public IEnumerable<SceneObject> Copies(List<int> entries) => entries.SelectMany(e => pool.objRegistry[e].pooledObjs);
    /// <summary>
    /// Evaluated lazily: each enumeration looks at the marks' state at that moment, so take a list
    /// when a snapshot is needed.
    /// </summary>
    public IEnumerable<SceneObject> LiveMarks(List<int> entries) => Copies(entries).Where(m => m.ActiveSelf);
    /// <summary>
    /// Joins the lists so that a single live mark here proves no other kind was placed as well.
    /// Glass and stone have no melee list: blades on glass share the shot marks, and blades on
    /// stone use the dirt melee marks.
    /// </summary>
    public IEnumerable<SceneObject> AllMarks => Copies(pools.dirtMarks).Concat(Copies(pools.metalMarks)).Concat(Copies(pools.woodMarks))
        .Concat(Copies(pools.glassMarks)).Concat(Copies(pools.stoneMarks)).Concat(Copies(pools.dirtMarksMelee))
        .Concat(Copies(pools.metalMarksMelee)).Concat(Copies(pools.woodMarksMelee));

    /// <summary>
    /// Counts inactive children too, so a burst reads zero because its particles are gone, not
    /// because its object was switched off.
    /// </summary>
    public static int Particles(SceneObject burst) => burst.GetComponentsInChildren<ParticleEmitter>(true).Sum(e => e.particleCount);

    /// <summary>Sounds the pool is playing right now, by clip name.</summary>
    public List<AudioSource> Playing() => pool.objRegistry[0].pooledObjs.Where(o => o.ActiveSelf)
        .Select(o => o.GetComponent<AudioSource>()).Where(s => s.clip != null).ToList();
}

public class ImpactBurstTests
{
    readonly ImpactFixture f = new();

    /// <summary>
    /// Each row holds the surface tag, the start of the burst's name and the name of the clip
    /// expected with it.
    /// </summary>
    public static TheoryData<string, string, string> Surfaces => new()
    {
        { "Dirt", "DirtImpact", "impact_Dirt" },
        { "Metal", "MetalImpact", "impact_Metal" },
        { "Wood", "WoodImpact", "impact_Wood" },
        { "Stone", "StoneImpact", "impact_Stone" },
        { "Water", "WaterImpact", "impact_Water" },
        { "Glass", "GlassImpact", "impact_Glass" },
        { "Flesh", "FleshImpact", "impact_Flesh" },
        // Loose ground kicks up dirt; anything unknown sparks like metal with the default thud.
        { "Sand", "DirtImpact", "impact_Dirt" },
        { "Untagged", "MetalImpact", "impact_Dirt" },
        { "Player", "MetalImpact", "impact_Dirt" },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void The_surface_tag_chooses_the_burst_that_appears_at_the_hit_and_the_sound_played_there(string tag, string burst, string sound)
    {
        var point = new Vector3(0.5f, 1.2f, 9.9f);
        Assert.True(f.fx.ImpactEffects(f.Wall(tag), point, false, false, -Vector3.UnitZ));

        // Looks at the first copy of all seven bursts, so a second burst set off by mistake would
        // fail the single match below.
        var bursts = new[] { f.pools.dirtImpact, f.pools.metalImpact, f.pools.woodImpact, f.pools.stoneImpact,
            f.pools.waterImpact, f.pools.glassImpact, f.pools.fleshImpact }.Select(i => f.Copy(i)).ToList();
        var shown = Assert.Single(bursts, b => ImpactFixture.Particles(b) > 0);
        Assert.StartsWith(burst, shown.Name);
        Assert.Same(shown, f.fx.impactObj);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(point, shown.Transform.Position);
        // Turned out of the surface, so its sprays leave the wall rather than enter it.
        Assert.True(Vector3.Dot(shown.Transform.Forward, -Vector3.UnitZ) > 0.99f);
        // No frame has run since the call, so the full count, emissionRate rounded to a whole
        // number, must have been emitted at once and none has expired yet.
        foreach (var e in shown.GetComponentsInChildren<ParticleEmitter>(true))
            Assert.Equal((int)MathF.Round(e.emissionRate), e.particleCount);

        var played = Assert.Single(f.Playing());
        Assert.Equal(sound, played.clip.Name);
        Assert.Equal(point, played.Transform.Position);
        Assert.Equal((3f, 500f), (played.minDistance, played.maxDistance));
    }

    /// <summary>
    /// Both tags use the metal burst, so the difference lies in the tag: a true metal hit rethrows
    /// the jet's particles, while the untagged fallback leaves them at the emitter's own speeds.
    /// </summary>
    [Theory]
    [InlineData("Metal", true)]
    [InlineData("Untagged", false)]
    public void Hard_surfaces_throw_their_jet_straight_out_at_varied_speeds_and_the_fallback_burst_does_not(string tag, bool thrown)
    {
        // Tilted on purpose: its dot product with -Z is about 0.94, so a jet that just pointed
        // back along Z would miss the 0.999 limit below.
        var normal = Vector3.Normalize(new Vector3(0.3f, 0.2f, -1f));
        f.fx.ImpactEffects(f.Wall(tag), new Vector3(0f, 1f, 9.9f), false, false, normal);
        var jet = f.Copy(f.pools.metalImpact).GetComponentsInChildren<ThrowAlongNormal>(true).Single().GetComponent<ParticleEmitter>();
        var ps = jet.LiveParticles.ToArray();
        Assert.NotEmpty(ps);
        Assert.All(ps, p => Assert.True(Vector3.Dot(Vector3.Normalize(p.velocity), normal) > 0.999f));
        // Thrown particles get between a tenth and 1.75 of the mean start speed, well outside the system's own range.
        bool outside = ps.Any(p => p.velocity.Length() < jet.startSpeed.Min - 0.01f || p.velocity.Length() > jet.startSpeed.Max + 0.01f);
        Assert.Equal(thrown, outside);
    }

    [Fact]
    public void Without_sound_the_hit_is_silent_and_a_clip_list_without_a_first_clip_keeps_the_last_sound()
    {
        PlayerPref.IsSoundOn = false;
        f.fx.ImpactEffects(f.Wall("Metal"), Vector3.Zero, false, false, Vector3.UnitY);
        Assert.Empty(f.Playing());
        // The clip is still chosen while sound is off; only playing it is skipped. The second half
        // relies on this remembered clip.
        Assert.Equal("impact_Metal", f.fx.hitSound.Name);

        PlayerPref.IsSoundOn = true;
        // The list is not empty, but its first entry is null, so the wood hit keeps the previous
        // choice and plays the metal clip.
        f.fx.woodImpactSounds = new AudioClip[] { null };
        f.fx.ImpactEffects(f.Wall("Wood"), Vector3.Zero, false, false, Vector3.UnitY);
        Assert.Equal("impact_Metal", Assert.Single(f.Playing()).clip.Name);
    }

    [Fact]
    public void Far_hits_grow_their_particles_so_they_still_read_and_near_ones_keep_their_size()
    {
        // Particle growth depends on the distance to the main camera, which sits at the default
        // position here, so the hits are 5 and 90 units away.
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var wall = f.Wall("Dirt");
        var dust = f.Copy(f.pools.dirtImpact).Transform.Find("Dust").SceneObject.GetComponent<ParticleEmitter>();

        f.fx.ImpactEffects(wall, new Vector3(0f, 0f, 5f), false, false, -Vector3.UnitZ);
        float near = dust.LiveParticles.ToArray().Max(p => p.size);
        // Both hits reuse the same emitter; without clearing, small particles from the near hit
        // would be counted in the far minimum.
        dust.Clear();
        f.fx.ImpactEffects(wall, new Vector3(0f, 0f, 90f), false, false, -Vector3.UnitZ);
        float far = dust.LiveParticles.ToArray().Min(p => p.size);

        Assert.True(near <= dust.startSize.Max + 1e-4f);
        // The smallest possible start size times maxDistanceScale is the floor, so at 90 units the
        // growth must already have reached its full factor.
        Assert.True(far >= dust.startSize.Min * f.fx.maxDistanceScale - 1e-4f);
    }
}

public class BulletMarkTests
{
    /// <summary>
    /// Four marks per kind keep the pool small enough for a test to use it up.
    /// </summary>
    readonly ImpactFixture f = new(marksPerKind: 4);

    [Fact]
    public void A_mark_sits_a_hair_off_the_surface_faces_out_of_it_and_moves_with_a_scaled_object_without_stretching()
    {
        // The uneven scale is the point: a child that simply inherited it would be stretched by 3,
        // 0.5 and 2, yet the mark's world scale must stay at one.
        var wall = f.Wall("Metal", scale: new Vector3(3f, 0.5f, 2f));
        var normal = Vector3.Normalize(new Vector3(0f, 0.6f, -0.8f));
        var point = new Vector3(0.2f, 1.1f, 9.8f);
        f.fx.BulletMarks(ImpactFixture.Hit(wall, point, normal), false);

        var mark = Assert.Single(f.AllMarks, m => m.ActiveSelf);
        Assert.Contains(mark, f.Copies(f.pools.metalMarks));
        Assert.Same(wall.Transform, mark.Transform.Parent);
        // With this normal the offset of 0.025 gives (0.2, 1.115, 9.78): the mark is lifted along
        // the normal, not along a world axis.
        Assert.True(Vector3.Distance(point + normal * 0.025f, mark.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Dot(mark.Transform.Up, normal) > 0.999f);
        Assert.True(Vector3.Distance(Vector3.One, mark.Transform.LossyScale) < 1e-3f);

        // The mark is parented to the wall, so moving the wall by 2 along X must carry it along
        // without another call or a step.
        wall.Transform.Position += new Vector3(2f, 0f, 0f);
        Assert.True(Vector3.Distance(point + normal * 0.025f + new Vector3(2f, 0f, 0f), mark.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Rows give tag, melee and expected list. Unknown tags fall back to dirt for shots, and blades
    /// on dirt or stone share the melee dirt marks.
    /// </summary>
    public static TheoryData<string, bool, string> Lists => new()
    {
        { "Dirt", false, "dirt" }, { "Metal", false, "metal" }, { "Wood", false, "wood" }, { "Glass", false, "glass" },
        { "Stone", false, "stone" }, { "Untagged", false, "dirt" }, { "Sand", false, "dirt" },
        { "Metal", true, "metalMelee" }, { "Wood", true, "woodMelee" }, { "Glass", true, "glass" },
        { "Dirt", true, "dirtMelee" }, { "Stone", true, "dirtMelee" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Shots_and_blades_take_their_mark_from_the_list_of_the_surface(string tag, bool melee, string list)
    {
        f.fx.BulletMarks(ImpactFixture.Hit(f.Wall(tag), new Vector3(0f, 1f, 9.9f), -Vector3.UnitZ), melee);
        var expected = list switch
        {
            "dirt" => f.pools.dirtMarks, "metal" => f.pools.metalMarks, "wood" => f.pools.woodMarks, "glass" => f.pools.glassMarks,
            "stone" => f.pools.stoneMarks, "metalMelee" => f.pools.metalMarksMelee, "woodMelee" => f.pools.woodMarksMelee,
            _ => f.pools.dirtMarksMelee,
        };
        Assert.Contains(Assert.Single(f.AllMarks, m => m.ActiveSelf), f.Copies(expected));
    }

    /// <summary>
    /// Rows give tag, layer and whether a Rigidbody is added. The last three keep a tag that
    /// normally takes a mark, so the layer or the body alone must prevent it.
    /// </summary>
    public static TheoryData<string, int, bool> NoMark => new()
    {
        { "NoHitMark", 0, false }, { "PickUp", 0, false }, { "Flesh", 0, false }, { "Usable", 0, false }, { "Water", 0, false },
        { "Untagged", 9, false }, { "Untagged", 13, false }, { "Untagged", 0, true },
    };

    [Theory]
    [MemberData(nameof(NoMark))]
    public void No_mark_on_marked_off_tags_characters_or_loose_bodies(string tag, int layer, bool body)
    {
        var wall = f.Wall(tag, layer);
        if (body) wall.SceneObject.AddComponent<Rigidbody>();
        f.fx.BulletMarks(ImpactFixture.Hit(wall, new Vector3(0f, 1f, 9.9f), -Vector3.UnitZ), false);
        // A hit without a collider must also be ignored rather than throw; this runs with each
        // row.
        f.fx.BulletMarks(new RaycastHit { point = Vector3.Zero, normal = Vector3.UnitY }, false);
        Assert.DoesNotContain(f.AllMarks, m => m.ActiveSelf);
    }

    [Fact]
    public void With_every_mark_in_use_the_oldest_moves_to_the_new_hole_and_starts_afresh()
    {
        var copies = f.Copies(f.pools.metalMarks).ToList();
        Assert.Equal(4, copies.Count);
        // Walls stand 5 apart and are 4 wide, so they do not overlap and each mark has a parent of
        // its own.
        var walls = Enumerable.Range(0, 5).Select(i => f.Wall("Metal", at: new Vector3(i * 5f, 1f, 10f))).ToList();
        var placed = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            f.fx.BulletMarks(ImpactFixture.Hit(walls[i], new Vector3(i * 5f, 1f, 9.9f), -Vector3.UnitZ), false);
            // Finds the mark just placed by its position: 9.9 less the offset of 0.025 is 9.875.
            // The result is stored at once, because the fifth shot moves the first copy away.
            placed.Add(f.LiveMarks(f.pools.metalMarks).OrderBy(m => Vector3.Distance(m.Transform.Position, new Vector3(i * 5f, 1f, 9.875f))).First());
            // A second between shots gives the marks distinct ages, which is what makes one of
            // them the oldest.
            f.host.StepSeconds(1f);
        }

        // The first four shots take the copies in pool order; the fifth finds none free and takes
        // the first again.
        Assert.Equal(copies, placed.Take(4));
        Assert.Same(copies[0], placed[4]);
        Assert.Same(walls[4].Transform, copies[0].Transform.Parent);
        Assert.Same(walls[1].Transform, copies[1].Transform.Parent);
        // Reuse resets the age: at the end the first copy is about one second old and the second
        // about four.
        Assert.True(copies[0].GetComponentInChildren<BulletMarkDecal>().Age < copies[1].GetComponentInChildren<BulletMarkDecal>().Age);
    }

    [Fact]
    public void A_mark_lost_with_a_destroyed_object_is_made_anew_when_its_turn_comes()
    {
        var crate = f.Wall("Metal");
        // Uses all four melee marks as children of the crate, so destroying it takes the whole set
        // with it.
        for (int i = 0; i < 4; i++) f.fx.BulletMarks(ImpactFixture.Hit(crate, new Vector3(i * 0.1f, 1f, 9.9f), -Vector3.UnitZ), true);
        SceneObject.DestroyNow(crate.SceneObject);
        Assert.All(f.Copies(f.pools.metalMarksMelee), m => Assert.True(m == null));

        var wall = f.Wall("Metal");
        f.fx.BulletMarks(ImpactFixture.Hit(wall, new Vector3(0f, 1f, 9.9f), -Vector3.UnitZ), true);
        // Just one copy exists again: a lost mark is rebuilt when a shot needs it, and the other
        // three places stay empty until their turn.
        var mark = Assert.Single(f.Copies(f.pools.metalMarksMelee), m => m != null);
        Assert.True(mark.ActiveSelf);
        Assert.Same(wall.Transform, mark.Transform.Parent);
    }

    [Fact]
    public void Marks_released_from_an_object_about_to_break_go_back_to_the_pool_and_outlive_it()
    {
        var crate = f.Wall("Wood");
        var other = f.Wall("Wood");
        f.fx.BulletMarks(ImpactFixture.Hit(crate, new Vector3(0f, 1f, 9.9f), -Vector3.UnitZ), false);
        f.fx.BulletMarks(ImpactFixture.Hit(crate, new Vector3(0.2f, 1f, 9.9f), -Vector3.UnitZ), false);
        f.fx.BulletMarks(ImpactFixture.Hit(other, new Vector3(0.4f, 1f, 9.9f), -Vector3.UnitZ), false);
        // The list must be taken now, because releasing changes the parent and this filter would
        // later find nothing.
        var onCrate = f.Copies(f.pools.woodMarks).Where(m => m.Transform.Parent == crate.Transform).ToList();
        Assert.Equal(2, onCrate.Count);
        // Release has to come before the crate is destroyed, since destruction takes children
        // along. It returns the number of marks released, and the mark on the other wall is not
        // among them.
        Assert.Equal(2, BulletMarkDecal.ReleaseAll(crate.SceneObject));
        SceneObject.DestroyNow(crate.SceneObject);

        Assert.All(onCrate, m =>
        {
            Assert.True(m != null, "released marks are not lost with the object");
            Assert.False(m.ActiveSelf);
            Assert.Same(f.pool.Transform, m.Transform.Parent);
        });
        Assert.Single(f.Copies(f.pools.woodMarks), m => m.ActiveSelf && m.Transform.Parent == other.Transform);
    }
}

public class ExplosionAndTracerTests
{
    readonly ImpactFixture f = new();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blast_clears_the_thrown_grenade_flag_and_is_heard_only_with_sound_on(bool sound)
    {
        PlayerPref.IsSoundOn = sound;
        // Set by hand so that the check below proves the blast itself clears it, with sound on or
        // off.
        PlayerPref.isGarnadeThrough = true;
        var at = new Vector3(4f, 0f, 20f);
        f.fx.ExplosionEffect(at);

        Assert.False(PlayerPref.isGarnadeThrough);
        var blast = f.Copy(f.pools.explosion);
        Assert.Equal(at, blast.Transform.Position);
        Assert.All(blast.GetComponentsInChildren<ParticleEmitter>(true), e => Assert.True(e.particleCount > 0, e.Name));
        var heard = f.Playing().Where(s => s.clip.Name == "explosion").ToList();
        Assert.Equal(sound ? 1 : 0, heard.Count);
        if (sound) Assert.Equal(at, heard[0].Transform.Position);
    }

    /// <summary>
    /// The explosion entry holds a single copy, so a second blast half a second later must move and
    /// restart it rather than add another.
    /// </summary>
    [Fact]
    public void A_second_blast_restarts_the_one_effect_at_the_new_place()
    {
        f.fx.ExplosionEffect(Vector3.Zero);
        f.host.StepSeconds(0.5f);
        f.fx.ExplosionEffect(new Vector3(30f, 0f, 0f));
        var blast = f.Copy(f.pools.explosion);
        Assert.Single(f.pool.objRegistry[f.pools.explosion].pooledObjs);
        Assert.Equal(new Vector3(30f, 0f, 0f), blast.Transform.Position);
        var flash = blast.Transform.Find("Flash").SceneObject.GetComponent<ParticleEmitter>();
        // Flash particles keep world positions, so one beyond x = 29 can only come from the second
        // blast; leftovers near zero would not fail this.
        Assert.Contains(flash.LiveParticles.ToArray(), p => p.position.X > 29f);
    }

    [Fact]
    public void Bursts_marks_and_the_blast_flash_hold_still_while_the_clock_is_stopped()
    {
        // Read before the blast, since the flash brightens the scene's shared ambient light and
        // the test must later see it restored to this value.
        var baseAmbient = RenderSettings.light.ambient;
        var wall = f.Wall("Stone");
        f.fx.ImpactEffects(wall, new Vector3(0f, 1f, 9.9f), false, false, -Vector3.UnitZ);
        f.fx.BulletMarks(ImpactFixture.Hit(wall, new Vector3(0f, 1f, 9.9f), -Vector3.UnitZ), false);
        f.fx.ExplosionEffect(new Vector3(0f, 0f, 5f));
        var mark = Assert.Single(f.AllMarks, m => m.ActiveSelf);
        var decal = mark.GetComponentInChildren<BulletMarkDecal>();
        var burst = f.Copy(f.pools.stoneImpact);
        int particles = ImpactFixture.Particles(burst);
        var lit = RenderSettings.light.ambient;
        Assert.NotEqual(baseAmbient, lit);

        Time.TimeScale = 0f;
        // Longer than a mark's whole life, so if the mark, burst or flash ran on unscaled time it
        // would have ended or changed by now.
        f.host.StepSeconds(decal.holdTime + decal.fadeTime + 5f);
        Assert.Equal(particles, ImpactFixture.Particles(burst));
        Assert.True(mark.ActiveSelf);
        Assert.Equal(0f, decal.Age);
        Assert.Equal(lit, RenderSettings.light.ambient);

        Time.TimeScale = 1f;
        // Three seconds at normal speed are enough for the burst and the flash to end. The mark
        // needs the further hold and fade time stepped below before it returns to the pool.
        f.host.StepSeconds(3f);
        Assert.Equal(0, ImpactFixture.Particles(burst));
        Assert.Equal(baseAmbient, RenderSettings.light.ambient);
        f.host.StepSeconds(decal.holdTime + decal.fadeTime);
        Assert.False(mark.ActiveSelf);
        Assert.Same(f.pool.Transform, mark.Transform.Parent);
    }

    [Fact]
    public void A_tracer_streaks_along_the_shot_and_ends_at_the_wall()
    {
        // The tracer call receives no hit, so it has to find this wall itself; its near face is at
        // z = 39.9.
        f.Wall(at: new Vector3(0f, 1f, 40f));
        f.host.Step();
        var muzzle = new Vector3(0f, 1f, 0f);
        // The direction has length 2 on purpose. It must be normalized: the head starts at 3, not
        // 6, and the speed is startSpeed.Max, not twice that.
        f.fx.BulletTracers(new Vector3(0f, 0f, 2f), muzzle, 3f, 1f, true);

        var e = f.fx.playerTracerParticles;
        Assert.Same(e, f.fx.tracerParticles);
        var ps = e.LiveParticles.ToArray();
        Assert.Equal((int)MathF.Round(e.emissionRate), ps.Length);
        // The last particle is the leading one, and the others trail behind it along the shot.
        var head = ps[^1];
        Assert.Equal(new Vector3(0f, 1f, 3f), head.position);
        Assert.All(ps, p => Assert.Equal(new Vector3(0f, 0f, e.startSpeed.Max), p.velocity));
        Assert.All(ps, p => Assert.True(p.position.Z <= head.position.Z));
        // Every bead dies where the wall's face is (z = 39.9).
        Assert.All(ps, p => Assert.InRange(p.position.Z + p.velocity.Z * p.remainingLifetime, 39.85f, 39.95f));
        Assert.Equal(0, f.fx.bubbleParticles.particleCount);

        // The last argument picks the emitter: true uses the player's, false the NPC one.
        f.fx.BulletTracers(Vector3.UnitZ, muzzle, 3f, 1f, false);
        Assert.True(f.fx.npcTracerParticles.particleCount > 0);
    }

    [Fact]
    public void Under_water_a_shot_trails_bubbles_instead_of_a_streak()
    {
        var rig = new SceneObject("rig");
        var walker = new SceneObject("player").AddComponent<FPSRigidBodyWalker>();
        f.fx.FPSWalkerComponent = walker;
        // Holding breath is the state that switches the shot from a streak to bubbles; the walker
        // is wired to the effects by hand because no full player is built here.
        walker.holdingBreath = true;
        f.fx.BulletTracers(Vector3.UnitX, new Vector3(5f, -2f, 0f), 3f, 1f, true);

        Assert.Equal(0, f.fx.playerTracerParticles.particleCount);
        var b = f.fx.bubbleParticles;
        Assert.Equal((int)MathF.Round(b.emissionRate), b.particleCount);
        // Bubbles start one unit behind the muzzle, 5 - 1 = 4 along the shot, whereas a streak
        // starts ahead of it.
        Assert.Equal(new Vector3(4f, -2f, 0f), b.Transform.Position);
        Assert.True(Vector3.Dot(b.Transform.Forward, Vector3.UnitX) > 0.999f);
        _ = rig;
    }
}

public class ImpactsInPlayTests
{
    readonly WeaponTestRig rig = new(primary: 2, secondary: 4); // M4 in hand, shotgun carried
    readonly ImpactPools pools;

    public ImpactsInPlayTests()
    {
        // The entries go into the rig's own pool, the one its weapons already use, so that real
        // shots can find them.
        pools = ImpactPools.AddTo(rig.pool);
        PlayerPref.IsSoundOn = true;
    }

    /// <summary>
    /// Refills the magazine first so an empty clip cannot block the shot, then holds the trigger
    /// for one step and steps once more with it released.
    /// </summary>
    void FireOnce()
    {
        rig.Current.bulletsLeft = rig.Current.bulletsPerClip;
        rig.Hold(true);
        rig.host.Step();
        rig.Hold(false);
        rig.host.Step();
    }

    /// <summary>
    /// Filters by clip name, as this pool entry may also be playing other sounds when a weapon
    /// fires.
    /// </summary>
    List<AudioSource> Impacts() => rig.pool.objRegistry[0].pooledObjs.Where(o => o.ActiveSelf)
        .Select(o => o.GetComponent<AudioSource>()).Where(s => s.clip != null && s.clip.Name.StartsWith("impact_")).ToList();

    [Fact]
    public void A_rifle_shot_into_an_untagged_wall_sparks_thuds_and_leaves_a_dirt_mark_and_each_shotgun_pellet_is_quieter()
    {
        var wall = new SceneObject("wall");
        wall.Transform.Position = rig.camera.Transform.Position + new Vector3(0f, 0f, 8f);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(6f, 6f, 0.3f));
        rig.WaitUntilReady();
        Assert.False(rig.Current.semiAuto);

        FireOnce();
        // An untagged wall mixes kinds: sparks from the metal burst, but the dirt sound and a dirt
        // mark.
        Assert.True(ImpactFixture.Particles(rig.pool.objRegistry[pools.metalImpact].pooledObjs[0]) > 0);
        var rifle = Assert.Single(Impacts());
        Assert.Equal(("impact_Dirt", 0.8f), (rifle.clip.Name, rifle.volume));
        var marks = pools.dirtMarks.SelectMany(i => rig.pool.objRegistry[i].pooledObjs).Where(m => m.ActiveSelf).ToList();
        Assert.Same(wall.Transform, Assert.Single(marks).Transform.Parent);

        // Gives the rifle's impact sound time to finish, because the check after the shotgun blast
        // expects every impact still playing to be at 0.2.
        rig.host.StepSeconds(2f);
        rig.Tap("Select Next Weapon", (i, v) => i.selectNextPress = v);
        rig.WaitUntilReady();
        Assert.True(rig.Current.projectileCount > 1);
        FireOnce();
        Assert.All(Impacts(), s => Assert.Equal(0.2f, s.volume));
        // Guards the check above, which would pass on an empty list, and shows that several
        // pellets were heard.
        Assert.True(Impacts().Count > 1);
    }
}

public class MissionImpactTests
{
    [Fact]
    public void In_the_first_mission_a_shot_at_the_ground_bursts_and_leaves_a_mark_on_it_and_a_flash_does_not_outlive_its_scene()
    {
        var host = GameHost.CreateHeadless();
        Skarnvale.Scenes.GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(0);
        host.Step(2);
        // Kept from the first scene so that the end of the test can compare against it after
        // coming back.
        var titleAmbient = RenderSettings.light.ambient;
        host.Scenes.LoadNow(1);
        host.Step(2);
        var fx = SceneObject.FindFirst<WeaponEffects>();
        var pools = ObjectPool.instance.SceneObject.GetComponent<ImpactPools>();
        Assert.NotNull(pools);

        var at = Skarnvale.Scenes.Mission1.SpawnPoint + new Vector3(0f, 0f, 6f);
        // Starts 5 units above the spot and reaches 20 down, so ground up to 15 units below it is
        // found, using the same layer mask as shots.
        Assert.True(Physics.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 20f, Layers.ShotMask));
        fx.ImpactEffects(hit.collider, hit.point, false, false, hit.normal);
        fx.BulletMarks(hit, false);
        Assert.True(ImpactFixture.Particles(fx.impactObj) > 0);
        // The scene's pool is searched through its objects: the mark is the one active object
        // holding a decal and parented directly to what the ray hit.
        var mark = SceneObject.AllObjects(false).Single(o => o.ActiveSelf && o.GetComponentInChildren<BulletMarkDecal>() != null && o.Transform.Parent == hit.transform);
        Assert.True(mark.ActiveInHierarchy);

        var sceneAmbient = RenderSettings.light.ambient;
        fx.ExplosionEffect(at);
        var litScene = RenderSettings.light;
        Assert.NotEqual(sceneAmbient, litScene.ambient);
        // Leaves while the flash is still lit. The new scene must have its own light object and
        // its plain ambient, not one brightened or later restored by the old flash.
        host.Scenes.LoadNow(0);
        host.Step(2);
        Assert.NotSame(litScene, RenderSettings.light);
        Assert.Equal(titleAmbient, RenderSettings.light.ambient);
    }
}
