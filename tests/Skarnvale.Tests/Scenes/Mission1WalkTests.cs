using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Scenes;

/// <summary>The player's own walker let loose on the first mission's ground: the ways up are walkable, the steep bank is not.</summary>
public class Mission1WalkTests
{
    readonly GameHost host;
    readonly SceneObject player;

    public Mission1WalkTests()
    {
        host = GameHost.CreateHeadless();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        player = SceneObject.Find("FPS Player");
    }

    Vector3 Walk(Vector3 start, float x, float y, float seconds)
    {
        player.Transform.Position = start + new Vector3(0, 1.05f, 0);
        host.StepSeconds(0.5f);
        Input.State.SetAxis("Joystick Move X", x);
        Input.State.SetAxis("Joystick Move Y", y);
        host.StepSeconds(seconds);
        Input.State.ReleaseAll();
        return player.Transform.Position;
    }

    [Fact]
    public void Up_the_road_from_the_gate_to_the_crossing_without_snagging()
    {
        var end = Walk(Mission1.SpawnPoint, 0f, 1f, 12f);
        Assert.True(end.Z > -14f, $"{end}");
        Assert.InRange(end.Y, 0.9f, 1.3f);
    }

    [Theory]
    [InlineData(26f, 37f, -1f, 1.2f)] // sideways up the dock stairs
    [InlineData(-5f, 37f, 1f, 1.2f)]  // sideways up the dock ramp
    public void Up_onto_the_loading_dock(float x, float z, float stick, float dockTop)
    {
        var end = Walk(new Vector3(x, 0f, z), stick, 0f, 4f);
        Assert.True(end.Y > dockTop + 0.9f, $"{end}");
    }

    [Fact]
    public void Into_the_canal_and_swimming()
    {
        var c = Mission1.Canal.Center;
        player.Transform.Position = new Vector3(c.X + 8f, -1.2f, c.Y);
        host.StepSeconds(1f);
        var walker = player.GetComponent<Skarnvale.Player.FPSRigidBodyWalker>();
        Assert.True(walker.inWater);
        Assert.True(walker.swimming);
        Assert.True(player.Transform.Position.Y > -Mission1.CanalDepth, $"{player.Transform.Position}");
    }

    [Fact]
    public void Up_to_the_factory_roof_on_the_lift()
    {
        var lift = SceneObject.Find("Lift").Transform.Position;
        player.Transform.Position = lift + new Vector3(0f, 1.2f, 0f);
        // 9 m at 1.8 m/s, after the half second the rider waits.
        host.StepUntil(() => player.Transform.Position.Y > 9f + 0.9f, seconds: 8f);
        // Off the top, north through the gap in the parapet and onto the roof.
        Input.State.SetAxis("Joystick Move Y", 1f);
        host.StepSeconds(2f);
        Input.State.ReleaseAll();
        var end = player.Transform.Position;
        Assert.True(end.Z > lift.Z + 3f && end.Y > 9.9f, $"{end}");
    }

    [Fact]
    public void Not_up_the_steep_bank()
    {
        var end = Walk(new Vector3(50f, 0f, 31.5f), 0f, 1f, 5f);
        Assert.True(end.Y < 3f, $"{end}");
        Assert.True(end.Z < 37f, $"{end}");
    }
}
