using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;
using Skarnvale.Scenes;
using Skarnvale.Scenes.Level;

namespace Skarnvale.Tests.Scenes;

/// <summary>What the missions' loads share in a process: made once, ahead behind the menu, and the same every load.</summary>
public class SharedContentTests
{
    [Fact]
    public void Content_made_once_is_made_by_one_thread_for_all_who_ask_and_a_failed_make_is_tried_again()
    {
        var once = new MadeOnce<int, object>();
        int makes = 0;
        using var go = new ManualResetEventSlim();
        var asks = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            go.Wait();
            return once.Get(7, _ => { Interlocked.Increment(ref makes); Thread.Sleep(20); return new object(); });
        })).ToArray();
        go.Set();
        Task.WaitAll(asks);
        Assert.Equal(1, makes);
        Assert.All(asks, a => Assert.Same(asks[0].Result, a.Result));

        int tries = 0;
        object Flaky(int _) => ++tries == 1 ? throw new InvalidOperationException("first try") : "made";
        Assert.Throws<InvalidOperationException>(() => once.Get(8, Flaky));
        Assert.Equal("made", once.Get(8, Flaky));
        Assert.Equal("made", once.Get(8, Flaky));
        Assert.Equal(2, tries);
    }

    [Fact]
    public void The_menus_warm_up_beside_a_live_scene_touches_nothing_of_it_and_missions_then_share_its_content_unchanged()
    {
        var host = GameHost.CreateHeadless();
        Engine.Storage.Store.Current = Engine.Storage.ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(0);
        int colliders = PhysicsWorld.Current.ColliderCount;

        // Asked twice, it is one piece of work, and the menu keeps running beside it; its physics is a world of its own.
        var warming = SharedContent.WarmInBackground();
        Assert.Same(warming, SharedContent.WarmInBackground());
        for (int i = 0; i < 6000 && !warming.IsCompleted; i++) { host.Step(); Thread.Sleep(1); }
        Assert.True(warming.Wait(TimeSpan.FromSeconds(60)));
        Assert.True(SharedContent.GameCode.IsDone && SharedContent.EngineCode.IsDone && SharedContent.PhysicsCode.IsDone);
        Assert.Equal(colliders, PhysicsWorld.Current.ColliderCount);
        Assert.Equal(GameScenes.MainMenu, host.Scenes.ActiveScene.Name);

        // Two loads of a mission, a fight between: the level is drawn with the very textures the warm-up painted.
        var dirt = Surface.Dirt.material.mainTexture;
        var shot = SoundBank.Get(SoundBank.Names.ShotSniper);
        Material[] GroundMaterials() => SceneObject.Find("Yard Ground").GetComponentsInChildren<MeshRenderer>(true).Select(r => r.material).ToArray();
        host.Scenes.LoadNow(1);
        var first = GroundMaterials();
        host.StepSeconds(3f);
        host.Scenes.LoadNow(0);
        host.Scenes.LoadNow(1);
        Assert.Equal(first, GroundMaterials());
        Assert.Contains(first, m => ReferenceEquals(m.mainTexture, dirt));
        Assert.Same(shot, SoundBank.Get(SoundBank.Names.ShotSniper));

        // Shared means read only: the missions leave the pictures and the sounds as they were made.
        foreach (var kind in new[] { SurfaceTexture.Dirt, SurfaceTexture.Brick, SurfaceTexture.Water })
            Assert.Equal(ProceduralTextures.Make(kind).pixels, ProceduralTextures.Get(kind).pixels);
        Assert.Equal(SoundBank.Build(SoundBank.Names.ShotSniper).Samples, shot.Samples);
    }

    [Theory]
    [MemberData(nameof(MissionGroundsTests.Missions), MemberType = typeof(MissionGroundsTests))]
    public void A_missions_walkable_area_is_its_level_alone_though_baked_beside_the_player_and_the_enemies(int mission)
    {
        // The bake gathers the level before the player, the weapons and the characters are made, so nothing made
        // after the level may stand in the way of the enemies' paths: the area is the bake of the level by itself.
        var host = GameHost.CreateHeadless();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(mission);
        var installed = NavWorld.Current;
        Assert.NotNull(installed);

        var level = SceneObject.Find(MissionTable.Get(mission).SceneName + " Level");
        var input = new NavBuildInput();
        NavWorld.CollectStaticColliders(input, level.GetComponentsInChildren<Collider>(true), MissionSetup.Characters);
        NavWorld.CollectStaticColliders(input, host.Scenes.KeptScene.FindAll<Collider>(), MissionSetup.Characters);
        var alone = NavWorld.Build(input);
        Assert.Equal((alone.CellCount, alone.RectangleCount, alone.RegionCount, alone.IslandCount),
            (installed.CellCount, installed.RectangleCount, installed.RegionCount, installed.IslandCount));
    }
}
