/*
 * Kills one sentry in the range scene and checks the JSON line that reports the characters and the
 * tallies of the fight. The host steps first so that the roster can be searched, then the hit goes
 * in through Receivers.Damage and half a second passes before the report is read. GameApp's class
 * constructor has to run before ToJsonLine, because it puts the report's providers in place.
 */
using System.Numerics;
using System.Text.Json;
using Skarnvale.Contracts;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Enemies;

public class CharacterReportTests
{
    [Fact]
    public void The_report_holds_a_record_per_character_the_dead_kept_and_the_tallies_of_the_fight()
    {
        var host = EnemyScene.Range();
        host.StepSeconds(1f);
        var sentry = CharacterRoster.All.First(s => s.id == "Sentry");
        var head = sentry.parts.head.GetComponent<Engine.Physics.Collider>();
        // 95 is less than the maxHealth of 100 asserted below, so the death relies on the hit
        // landing on the head.
        Receivers.Damage(sentry.parts.head, EnemyScene.PlayerHit(95f, head, new Vector3(120f, 1.5f, 0f)));
        host.StepSeconds(0.5f);

        // The game's report providers are put in place with the game app.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameApp).TypeHandle);
        var json = JsonDocument.Parse(GameReport.ToJsonLine()).RootElement;
        var chars = json.GetProperty("Characters");
        Assert.Equal(8, chars.GetArrayLength());   // the range's five, the lever's two sleepers and the guide
        var dead = chars.EnumerateArray().Single(c => c.GetProperty("id").GetString() == "Sentry");
        Assert.False(dead.GetProperty("alive").GetBoolean());
        Assert.Equal("dead", dead.GetProperty("state").GetString());
        Assert.Equal("ragdoll", dead.GetProperty("death").GetString());
        Assert.Equal("", dead.GetProperty("bar").GetString());
        Assert.Equal(100f, dead.GetProperty("maxHealth").GetSingle());
        var follower = chars.EnumerateArray().Single(c => c.GetProperty("id").GetString() == "Follower");
        Assert.Equal(1, follower.GetProperty("faction").GetInt32());
        Assert.Equal("100/100", follower.GetProperty("bar").GetString());
        Assert.Equal(3, follower.GetProperty("position").GetArrayLength());
        // Eight records less one corpse leave seven, yet this tally reads 5: it counts by a
        // narrower rule than the Characters list.
        Assert.Equal(5, json.GetProperty("EnemiesAlive").GetInt32());
        Assert.Equal(1, json.GetProperty("Corpses").GetInt32());
        Assert.Equal(1, json.GetProperty("TotalHeadShot").GetInt32());
        Assert.True(json.TryGetProperty("PlayerHitsTaken", out _));
        Assert.True(json.TryGetProperty("WeaponDrops", out _));
    }
}
