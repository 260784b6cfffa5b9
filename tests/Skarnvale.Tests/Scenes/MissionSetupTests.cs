using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Scenes;

public class MissionSetupTests
{
    [Fact]
    public void A_mission_sets_the_collision_matrix_and_a_fresh_world_has_it_clear()
    {
        var host = GameHost.CreateHeadless();
        var pairs = new[]
        {
            (Layers.HeldGun, Layers.IgnoreRaycast), (Layers.HeldGun, Layers.Sight), (Layers.HeldGun, Layers.Player),
            (Layers.HeldGun, Layers.MenuButtons), (Layers.HeldGun, Layers.Characters),
            (Layers.Player, Layers.MenuButtons), (Layers.MenuButtons, Layers.MenuButtons),
        };
        Assert.All(pairs, p => Assert.False(Physics.GetIgnoreLayerCollision(p.Item1, p.Item2)));

        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        host.Step();

        Assert.All(pairs, p => Assert.True(Physics.GetIgnoreLayerCollision(p.Item1, p.Item2), $"{p.Item1} and {p.Item2} still collide"));
        // The player still stands on the ground, walks into characters and is shot at.
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Player, Layers.Default));
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Player, Layers.Characters));
    }
}
