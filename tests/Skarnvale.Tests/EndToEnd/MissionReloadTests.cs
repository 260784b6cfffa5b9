using System.Runtime.CompilerServices;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Enemies;
using Skarnvale.Mission;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>A mission played again through the outcome screen's replay lets the previous one go.</summary>
public class MissionReloadTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_replayed_mission_leaves_nothing_of_the_last_one_alive(int mission)
    {
        var host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(mission);
        // A few seconds of the fight: bodies land, touch and part, the enemies come and shoot.
        host.StepSeconds(4f);
        var (player, manager, soldier) = Remember();

        PressReplay();
        host.StepSeconds(1f);
        Assert.Equal($"Mission{mission}", host.Scenes.ActiveScene.Name);
        Assert.NotEmpty(CharacterRoster.All);

        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(player.IsAlive, "the last game's player is still held");
        Assert.False(manager.IsAlive, "the last game's mission manager is still held");
        Assert.False(soldier.IsAlive, "the last game's characters are still held");
    }

    // Apart, so no stack slot of the test holds the old scene's objects.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PressReplay() => SceneObject.Find("GP_Manager").GetComponent<GP_manager>().Replay();

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference player, WeakReference manager, WeakReference soldier) Remember() =>
        (new WeakReference(SceneObject.Find("FPS Player")), new WeakReference(SceneObject.Find("GP_Manager")),
         new WeakReference(CharacterRoster.All[0].root));
}
