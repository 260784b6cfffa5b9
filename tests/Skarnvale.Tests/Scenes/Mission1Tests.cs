/*
 * Loads the first mission on a headless host and probes its geometry, mostly with rays: what lies
 * underfoot, what blocks a view or a shot, and which ways are open. The constructor does the
 * loading, and xUnit makes a new instance for each test case, so a test may move the world on
 * without disturbing the next. Find and Down are the shared probes; both fail with a message
 * naming what was missing. Heights and distances are in metres with Y up, and flat positions are
 * given as X and Z.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Scenes;
using Skarnvale.Scenes.Level;
using Skarnvale.Contracts;

namespace Skarnvale.Tests.Scenes;

/// <summary>The first mission's ground, loaded through the build list as the game loads it.</summary>
public class Mission1Tests
{
    readonly GameHost host;

    public Mission1Tests()
    {
        host = GameHost.CreateHeadless();
        // Must come before the load, because the first test expects no warnings in the log and
        // would otherwise see those of earlier tests.
        Log.Clear();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        host.Step(2);
    }

    /// <summary>
    /// Throws when the object is missing, so a renamed marker fails with its name and not with a
    /// null reference further on.
    /// </summary>
    static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object \"{name}\"");

    /// <summary>Everything but the player's own body and lean collider, and the characters standing about.</summary>
    const int Level = ~((1 << Layers.Player) | (1 << Layers.Lean) | (1 << Layers.Characters));

    /// <summary>
    /// Casts straight down for 100 m from the given height and returns the first thing met on the
    /// Level layers. The starting height picks the storey: from 30 a ray stops on a roof, from just
    /// above a marker it finds the floor under it. Triggers are passed through unless the caller
    /// asks for them.
    /// </summary>
    static RaycastHit Down(float x, float z, float from = 30f, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        Assert.True(Physics.Raycast(new Vector3(x, from, z), -Vector3.UnitY, out var hit, 100f, Level, triggers), $"nothing under ({x}, {z})");
        return hit;
    }

    [Fact]
    public void The_mission_loads_as_scene_one_without_errors_and_leaves_its_markers()
    {
        Assert.Equal("Mission1", host.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(Log.Recent, e => e.Level >= LogLevel.Warning);
        Assert.NotNull(Camera.main);
        var spawn = Find("PlayerSpawn");
        Assert.Equal(Mission1.SpawnPoint, spawn.Transform.Position);
        Assert.True(RenderSettings.light.shadows, "the evening sun casts shadows");
        // Markers are empty: nothing to trip over or shoot at.
        for (int i = 1; i <= 8; i++)
            Assert.DoesNotContain(Find($"EnemyPost{i}").GetComponents<Component>(), c => c is MeshRenderer or Collider);
    }

    [Theory]
    [InlineData("PlayerSpawn")]
    [InlineData("EnemyPost1")]
    [InlineData("EnemyPost8")]
    public void Markers_stand_on_something(string name)
    {
        var p = Find(name).Transform.Position;
        // Starting 1.5 m above the marker keeps a roof or upper floor higher than that from being
        // taken for its ground.
        var hit = Down(p.X, p.Z, p.Y + 1.5f);
        // The marker may sink 5 cm into the ground or float up to 30 cm over it.
        Assert.InRange(p.Y - hit.point.Y, -0.05f, 0.3f);
    }

    [Fact]
    public void The_factory_sign_is_in_plain_view_from_the_spawn()
    {
        var eye = Mission1.SpawnPoint + new Vector3(0f, 1.7f, 0f);
        var sign = Find("Factory Sign").Transform.Position;
        // The middle of the lettering and points either side of it along the wall, top and bottom.
        foreach (float along in new[] { -2f, 0f, 2f })
            foreach (float up in new[] { -0.3f, 0.3f })
            {
                var target = sign + new Vector3(0f, up, along);
                var to = target - eye;
                // The ray stops 0.3 m short of the target so that the sign and the wall behind it
                // don't count as blocking their own view.
                bool blocked = Physics.Raycast(eye, Vector3.Normalize(to), out var hit, to.Length() - 0.3f, Level);
                // The message is built even when the check passes, so the hit's object is read
                // only if there was a hit.
                Assert.False(blocked, $"the view of the sign at {target} is cut by {(blocked ? hit.SceneObject.Name : "")}");
            }
    }

    [Fact]
    public void A_ray_down_from_the_spawn_meets_the_road()
    {
        var hit = Down(Mission1.SpawnPoint.X, Mission1.SpawnPoint.Z);
        Assert.Equal(SurfaceTags.Stone, hit.SceneObject.Tag);
        Assert.InRange(hit.point.Y, 0f, 0.1f);
    }

    [Fact]
    public void The_player_comes_to_rest_on_the_road_at_the_spawn()
    {
        host.StepSeconds(2f);
        var player = Find("FPS Player").Transform.Position;
        Assert.True(Vector2.Distance(new(player.X, player.Z), new(Mission1.SpawnPoint.X, Mission1.SpawnPoint.Z)) < 0.3f, $"{player}");
        Assert.InRange(player.Y, 0f, 2.5f);
    }

    [Fact]
    public void Every_drawn_piece_carries_a_surface_tag_and_every_static_shootable_one_a_solid_collider()
    {
        var renderers = Find("Mission1 Level").GetComponentsInChildren<MeshRenderer>(true);
        // Without a minimum, a level that lost its pieces would pass, as the loop would have
        // nothing to check.
        Assert.True(renderers.Length > 100);
        foreach (var r in renderers)
        {
            Assert.True(SurfaceTags.IsKnown(r.Tag), $"\"{r.Name}\" is tagged \"{r.Tag}\"");
            // Moving pieces and those on other layers need a known tag but no collider of their
            // own on the same object.
            if (!r.isStatic || r.SceneObject.Layer is not (Layers.Default or Layers.Breakable)) continue;
            Assert.True(r.SceneObject.GetComponents<Collider>().Any(c => !c.isTrigger), $"\"{r.Name}\" is drawn but has no solid collider");
        }
    }

    [Fact]
    public void Nothing_beyond_the_walls_is_solid_so_the_walkable_area_stays_the_yard()
    {
        foreach (var c in SceneObject.FindAll<Collider>().Where(c => c.attachedRigidbody == null))
        {
            var b = c.bounds;
            // Takes the collider's farthest reach from the centre on either side of X and Z. A box
            // from -50 to -40 in X gives max(50, -40) = 50, which must stay below Half plus 2.5 m.
            Assert.True(MathF.Max(MathF.Max(-b.Min.X, b.Max.X), MathF.Max(-b.Min.Z, b.Max.Z)) < Mission1.Half + 2.5f, $"\"{c.Name}\" reaches {b.Min}..{b.Max}");
        }
        // The other half of the rule: scenery is drawn more than 100 m out, on the backdrop layer.
        Assert.Contains(Find("Mission1 Level").GetComponentsInChildren<MeshRenderer>(), r => r.SceneObject.Layer == Layers.Backdrop && r.bounds.Max.Z > 100f);
    }

    [Theory]
    [InlineData("Ladder", 12f)]      // up the mill to the sniper nest
    [InlineData("Canal Ladder", 0f)] // out of the canal
    public void Ladders_are_trigger_volumes_from_their_foot_to_above_the_top(string name, float top)
    {
        var ladder = Find(name);
        // Exactly one collider is allowed, so the bounds checked below are the whole climbing
        // volume.
        var volume = Assert.Single(ladder.GetComponents<Collider>());
        Assert.True(volume.isTrigger);
        Assert.True(volume.bounds.Max.Y > top + 0.3f);
        Assert.True(volume.bounds.Min.Y < ladder.Transform.Position.Y + 0.1f);
        Assert.NotNull(ladder.GetComponentInChildren<MeshRenderer>());
        Assert.NotNull(ladder.GetComponent<Ladder>());
    }

    [Fact]
    public void The_roof_gaps_let_the_ladder_and_the_lift_out_onto_the_roofs()
    {
        // Stepping off the top of the mill ladder eastwards, and off the lift northwards onto the factory roof.
        var ladder = Find("Ladder").Transform.Position;
        // The ray runs 0.4 m over the 12 m roof and starts 0.3 m behind the ladder, so a parapet
        // across the way off would stop it.
        Assert.False(Physics.Raycast(new Vector3(ladder.X - 0.3f, 12.4f, ladder.Z), Vector3.UnitX, 3f));
        var lift = Find("Lift").Transform.Position;
        Assert.False(Physics.Raycast(new Vector3(lift.X, 9.4f, lift.Z), Vector3.UnitZ, 3f));
        // The last argument is a tolerance: the roof may lie between 11.95 and 12.05.
        Assert.Equal(12f, Down(ladder.X + 2f, ladder.Z, 14f).point.Y, 0.05f);
        Assert.Equal(9f, Down(lift.X, lift.Z + 3f, 11f).point.Y, 0.05f);
    }

    [Fact]
    public void The_lift_is_a_moving_platform_in_a_static_frame()
    {
        var lift = Find("Lift");
        var elevator = lift.GetComponent<MovingElevator>();
        Assert.Equal(9f, elevator.top.Y - elevator.bottom.Y, 0.01f);
        Assert.All(lift.GetComponents<MeshRenderer>(), r => Assert.False(r.isStatic));
        Assert.Contains(lift.GetComponentsInChildren<Collider>(), c => !c.isTrigger);
        // Started from 2 m, below the lift's upper stop, the ray finds the car's floor at its
        // lower one, 0.16 m up.
        Assert.Equal(0.16f, Down(lift.Transform.Position.X, lift.Transform.Position.Z, 2f).point.Y, 0.02f);
        Assert.Equal(SurfaceTags.Metal, Down(lift.Transform.Position.X, lift.Transform.Position.Z, 2f).SceneObject.Tag);
    }

    [Fact]
    public void The_canal_holds_water_over_a_floor_you_can_stand_on()
    {
        var c = Mission1.Canal.Center;
        // Canal is a flat area, so its centre's Y is the world's Z. With triggers included the ray
        // stops at the water; the same ray without them, further down, goes on to the canal floor.
        var surface = Down(c.X + 10f, c.Y, 5f, QueryTriggers.Collide);
        Assert.Equal(Layers.Water, surface.SceneObject.Layer);
        Assert.Equal(SurfaceTags.Water, surface.SceneObject.Tag);
        Assert.Equal(-0.4f, surface.point.Y, 0.05f);
        // Solid rays go through the hole in the ground to the canal floor.
        var floor = Down(c.X + 10f, c.Y, 5f);
        Assert.Equal(-Mission1.CanalDepth, floor.point.Y, 0.05f);

        var zone = Find("Canal Water");
        Assert.NotNull(zone.GetComponent<WaterZone>());
        var box = Assert.Single(zone.GetComponents<Collider>());
        Assert.True(box.isTrigger);
        Assert.Equal(-0.4f, box.bounds.Max.Y, 0.05f);
        Assert.Equal(-Mission1.CanalDepth, box.bounds.Min.Y, 0.05f);
    }

    [Theory]
    [InlineData("Low Beam Crouch", 1.25f, 2.0f)] // a crouching body (1.25 m) passes, a standing one (2 m) does not
    [InlineData("Low Beam Prone", 0.5f, 1.25f)]  // only lying down gets under
    public void Low_beams_leave_room_for_a_crouch_or_a_crawl_only(string name, float atLeast, float below)
    {
        var p = Find(name).Transform.Position;
        // Looks up from just above the ground, so the hit's height is the clearance under the
        // beam. For the crouch beam it must lie between 1.25 and 2 m.
        Assert.True(Physics.Raycast(new Vector3(p.X, 0.05f, p.Z), Vector3.UnitY, out var hit, 5f));
        Assert.InRange(hit.point.Y, atLeast, below);
        // The alley walls either side keep one from walking round it.
        Assert.True(Physics.Raycast(new Vector3(p.X, 1f, p.Z), Vector3.UnitZ, 2f));
        Assert.True(Physics.Raycast(new Vector3(p.X, 1f, p.Z), -Vector3.UnitZ, 2f));
    }

    [Theory]
    [InlineData("Steep Bank", 45f, 70f)] // steeper than a walker's 40° limit
    [InlineData("Dock Ramp", 5f, 20f)]
    [InlineData("Slipway", 5f, 20f)]
    [InlineData("Dock Stairs", 20f, 40f)]
    public void Slopes_and_ramps_incline_as_they_should(string name, float min, float max)
    {
        var piece = Find(name);
        // Joins the boxes of the piece's colliders into one, since stairs or a ramp may be made of
        // several.
        var b = piece.GetComponents<Collider>().Select(c => c.bounds).Aggregate((x, y) => { x.Encapsulate(y); return x; });
        var hit = Down(b.Center.X, b.Center.Z, b.Max.Y + 1f);
        // The slope is only worth measuring if the ray met the piece itself and not something
        // lying above it.
        Assert.Same(piece, hit.SceneObject);
        // The angle between the surface normal and straight up is the slope: level ground gives
        // 0°, and a normal of (0, 0.707, 0.707) gives 45°.
        float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(hit.normal), Vector3.UnitY)) * 180f / MathF.PI;
        Assert.InRange(angle, min, max);
    }

    [Fact]
    public void The_factory_is_open_through_its_roller_door_and_the_mill_is_shut()
    {
        // From the road, a shot through the roller door flies across the hall to the far wall.
        Assert.True(Physics.Raycast(new Vector3(-10f, 1.5f, -29f), -Vector3.UnitX, out var hit, 60f));
        // Getting past X = -40 means the shot crossed the hall; a shut door would have stopped it
        // nearer the road.
        Assert.True(hit.point.X < -40f, $"stopped at {hit.point} on \"{hit.SceneObject.Name}\"");
        // The factory is roofed, floored and walled all round apart from its doors.
        Assert.Equal(9f, Down(-34f, -26f, 11f).point.Y, 0.05f);
        // A ceiling within 1 m above 8.5 m, found from indoors, goes with the roof top at 9 m
        // found from above.
        Assert.True(Physics.Raycast(new Vector3(-34f, 8.5f, -26f), Vector3.UnitY, 1f));
        Assert.True(Physics.Raycast(new Vector3(40f, 3f, 5f), Vector3.UnitZ, out var mill, 10f));
        Assert.Equal(11f, mill.point.Z, 0.05f);
    }

    [Fact]
    public void The_yard_is_walled_all_round_and_the_gate_is_shut()
    {
        // Each ray starts 55 m out and runs 10 m, so the wall must stand between 55 and 65 m from
        // the centre. The -Z side is left to the gate check below.
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ })
            Assert.True(Physics.Raycast(new Vector3(0f, 2f, 0f) + dir * 55f, dir, 10f, Level), $"open towards {dir}");
        Assert.True(Physics.Raycast(new Vector3(0f, 1.5f, -55f), -Vector3.UnitZ, out var gate, 10f, Level));
        // The ray meets a part of the gate, so the name is looked up on its parent.
        Assert.Equal("Gate", gate.transform.Parent.SceneObject.Name);
    }
}
