using System.Numerics;
using Skarnvale.Autoplay;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Scenes;
using Skarnvale.Tests.Enemies;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>The bot and the mines it sees: it shoots them from afar, but not for ever.</summary>
public class AutoplayMineTests
{
    /// <summary>A pane of armoured glass: it looks through like glass, and it stops every round.</summary>
    sealed class ArmouredPane : Behaviour, ISceneryDamageable
    {
        public int hits;
        public void ApplyDamage(float damage) => hits++;
    }

    [Fact]
    public void A_mine_it_cannot_hit_holds_the_bot_for_a_few_seconds_only()
    {
        var scene = new EnemyScene(Vector3.Zero, withMission: true);
        var bot = new AutoplayBot(7);
        var feed = new InputFeed();
        var frame = new InputFrame();
        var mine = ThreatKit.Mine(new Vector3(0f, 0f, 15f));
        var pane = EnemyScene.Box("Armoured pane", new Vector3(0f, 1f, 8f), new Vector3(3f, 2.5f, 0.05f), Layers.Breakable).AddComponent<ArmouredPane>();
        scene.host.Step();

        bool aimed = false;
        float clearingSeconds = 0f;
        for (int i = 0; i < 20 * 60; i++)
        {
            frame.Clear();
            bot.Poll(frame);
            feed.Apply(frame);
            scene.host.Step();
            if (bot.Doing == "clearing a threat") { aimed = true; clearingSeconds += 1f / 60f; }
        }
        Assert.True(aimed);
        Assert.True(pane.hits > 0);            // it did shoot at the mine, and the pane took the rounds
        Assert.False(mine.detonated);
        Assert.InRange(clearingSeconds, 1f, 10f);
    }
}
