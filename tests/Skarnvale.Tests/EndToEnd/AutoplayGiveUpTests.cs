using Skarnvale.Autoplay;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Enemies;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>The bot leaves a mission that has stopped moving, through the pause screen, as a player would.</summary>
public class AutoplayGiveUpTests
{
    [Fact]
    public void A_mission_where_nothing_moves_is_left_through_the_pause_screen_for_the_menu()
    {
        var host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        var bot = new AutoplayBot(1) { GiveUpSeconds = 20f };
        bool paused = false;
        int leftAt = -1;
        var loop = new FrameLoop(host, new HeadlessBackend())
        {
            InputOverride = bot,
            FrameLimit = 60 * 60,
            AfterFrame = frame =>
            {
                // Nobody left to fight and nothing to set off: the mission cannot move on.
                foreach (var s in CharacterRoster.All) s.root.SetActive(false);
                foreach (var b in SceneObject.FindAll<Skarnvale.Threats.Suicide>()) b.SceneObject.SetActive(false);
                paused |= PlayerPref.IsGamePause;
                if (leftAt < 0 && host.Scenes.ActiveScene.Name == GameScenes.MainMenu) leftAt = frame;
            },
            StopRequested = () => leftAt >= 0,
        };
        loop.Run();

        Assert.True(leftAt >= 0, $"still in {host.Scenes.ActiveScene.Name}, the bot {bot.Doing}");
        Assert.InRange(leftAt / 60f, 20f, 30f);
        Assert.True(paused, "it left through the pause screen");
        Assert.Equal(1, bot.MissionsGivenUp);
        Assert.Equal(0, PlayerPref.TotalDoller);   // a mission left unfinished pays nothing
    }
}
