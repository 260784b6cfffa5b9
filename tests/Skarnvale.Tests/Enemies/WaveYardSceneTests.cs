/*
 * Loads the wave yard into a headless host, parses the JSON line that GameReport makes of it and
 * compares spawners, wave and labels with the expected opening state. It then moves the player to
 * the lane mouth and checks that the hunter's spawner wakes and makes one hunting character.
 */
using System.Numerics;
using System.Text.Json;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Enemies;

/// <summary>The wave yard as the scene builds it, and what the report says of it.</summary>
public class WaveYardSceneTests
{
    [Fact]
    public void The_yard_warms_up_for_wave_one_and_the_lane_mouth_lets_the_hunter_out()
    {
        var host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        Log.Clear();
        host.Scenes.Add(WaveYardScene.Name, WaveYardScene.Build);
        host.Scenes.LoadNow(0);
        host.Step(3);

        // Runs GameApp's static constructor now, without starting the app, so that whatever it
        // sets up is in place before the report is made.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameApp).TypeHandle);
        var json = JsonDocument.Parse(GameReport.ToJsonLine()).RootElement;
        var spawners = json.GetProperty("Spawners").EnumerateArray().ToDictionary(s => s.GetProperty("name").GetString());
        Assert.Equal(3, spawners.Count);
        Assert.True(spawners["West Gate Spawner"].GetProperty("paused").GetBoolean());
        Assert.Equal(2, spawners["East Gate Spawner"].GetProperty("toSpawn").GetInt32());
        Assert.Equal(1, spawners["Hunter Spawner"].GetProperty("load").GetInt32());
        var wave = json.GetProperty("Wave");
        Assert.Equal(1, wave.GetProperty("number").GetInt32());
        Assert.Equal("Wave 1 - Remaining : 4", wave.GetProperty("label").GetString());
        // Three frames take only a small part of a second off the countdown, so the text still
        // reads the full 30.
        Assert.All(wave.GetProperty("warmup").EnumerateArray(), t => Assert.Equal("Warmup Time : 30", t.GetString()));
        // Nobody is registered yet: the gates wait for the warm-up and the hunter's spawner is
        // inactive.
        Assert.Equal(0, json.GetProperty("Registry").GetInt32());

        // The argument true includes inactive objects; without it the sleeping spawner would not
        // be found.
        var hunter = SceneObject.FindAll<NPCSpawner>(true).Single(s => s.huntPlayer);
        Assert.False(hunter.SceneObject.ActiveSelf);
        SceneObject.Find("FPS Player").Transform.Position = WaveYardScene.MouthAt + Vector3.UnitY * 1.05f;
        host.Step(3);
        Assert.True(hunter.SceneObject.ActiveInHierarchy);
        Assert.Single(hunter.Npcs);
        Assert.True(hunter.Npcs[0].huntPlayer);
        Assert.False(Log.Contains("can't find Navmesh"));
    }
}
