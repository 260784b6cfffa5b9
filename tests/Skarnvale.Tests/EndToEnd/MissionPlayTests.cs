using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Storage;
using Skarnvale.Mission;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.EndToEnd;

/// <summary>
/// The first mission as loaded by the game, with the player put down by the place being tried (the low beams,
/// the canal, the mill roof, the lift) and driven by the controls a player would use.
/// </summary>
public class MissionPlayTests
{
    readonly GameHost host;
    readonly SceneObject player;
    readonly FPSRigidBodyWalker walker;
    readonly FPSPlayer hub;

    public MissionPlayTests()
    {
        host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        player = SceneObject.Find("FPS Player");
        walker = player.GetComponent<FPSRigidBodyWalker>();
        hub = player.GetComponent<FPSPlayer>();
        // These runs try the ground, not the fight: the enemies are put away.
        foreach (var ai in SceneObject.FindAll<Skarnvale.Enemies.AI>()) ai.SceneObject.SetActive(false);
        host.StepSeconds(2f);
    }

    Vector3 Position => player.Transform.Position;

    /// <summary>Puts the player's feet at <paramref name="feet"/>, looking along <paramref name="yaw"/>, and lets it settle.</summary>
    void StandAt(Vector3 feet, float yaw)
    {
        player.Transform.Position = feet + new Vector3(0f, 1.05f, 0f);
        SceneObject.FindFirst<SmoothMouseLook>().rotationX = yaw;
        host.StepSeconds(0.5f);
    }

    void Tap(string control)
    {
        Input.State.SetButton(control, true);
        host.Step(2);
        Input.State.SetButton(control, false);
        host.StepSeconds(0.6f);
    }

    void Hold(string control, float seconds)
    {
        Input.State.SetButton(control, true);
        host.StepSeconds(seconds);
        Input.State.SetButton(control, false);
    }

    [Fact]
    public void Crouched_under_the_low_pipe_the_player_cannot_stand_until_clear_of_it()
    {
        // The container alley runs east; the crouch beam crosses it at x = 28.2 with 1.35 m of headroom.
        StandAt(new Vector3(25f, 0f, -44.3f), 90f);
        Tap("Crouch");
        Assert.True(walker.crouched);
        Input.State.SetButton("Forward", true);
        host.StepSeconds(3.2f * 0.55f / 1.1f); // about 3.2 m at crouching speed: under the beam
        Input.State.SetButton("Forward", false);
        host.StepSeconds(0.3f);
        Assert.InRange(Position.X, 27.8f, 28.6f);

        Tap("Crouch");
        Tap("Jump");
        Assert.True(walker.crouched, $"stood up under the beam at {Position}");
        Assert.True(walker.mainCamTransform.Position.Y < 1.35f);

        Hold("Forward", 1.5f);
        Tap("Crouch");
        Assert.False(walker.crouched, $"still crouched at {Position}");
    }

    [Fact]
    public void Lying_prone_the_player_crawls_under_the_low_beam_that_stops_a_crouch()
    {
        // The prone beam crosses the alley at x = 34.3.
        StandAt(new Vector3(32f, 0f, -44.3f), 90f);
        Tap("Crouch");
        Hold("Forward", 3f);
        Assert.True(Position.X < 34f, $"crouching got past the prone beam to {Position}");

        Tap("Prone");
        Assert.True(walker.prone);
        Hold("Forward", 6f);
        Assert.True(Position.X > 34.8f, $"crawling stopped at {Position}");
    }

    [Fact]
    public void A_fall_from_the_mill_roof_hurts_and_a_fall_from_the_sky_ends_the_mission()
    {
        // Over the parapet on the south edge of the mill roof, 12 m up.
        StandAt(new Vector3(40f, 12f, 13f), 180f);
        Input.State.SetButton("Forward", true);
        Input.State.SetButton("Jump", true);
        host.StepSeconds(2.5f);
        Input.State.ReleaseAll();
        host.StepSeconds(0.5f);
        Assert.InRange(Position.Y, 0.9f, 1.2f);
        Assert.InRange(hub.hitPoints, 40f, 95f);
        Assert.Equal(hub.hitPoints, PlayerPref.Health, 0.5f);
        Assert.False(PlayerPref.IsGameOver);

        var manager = SceneObject.FindFirst<GP_manager>();
        StandAt(new Vector3(0f, 80f, -40f), 0f);
        host.StepUntil(() => manager.GPGameOver.GameOver.ActiveInHierarchy, seconds: 8f);
        Assert.True(hub.hitPoints < 1f);
        Assert.True(PlayerPref.IsGameOver);
        Assert.Equal(0f, AudioListener.volume);
        // The quest count on it says what it counts and keeps clear of the crosshair in the middle.
        var quest = manager.GPGameOver.Quest;
        Assert.Contains(quest.Transform.Parent.Children, c => c.GetComponent<Engine.UI.UIText>() is { text: "QUESTS" });
        var a = quest.GetComponent<Engine.UI.UIRect>().ScreenRect;
        var b = manager.GPMain.crossHair1.GetComponent<Engine.UI.UIRect>().ScreenRect;
        Assert.True(a.Width > 0 && b.Width > 0, "not laid out");
        Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"{a} overlaps {b}");

        // Home from the game-over screen: the menu plays with sound again.
        manager.Home();
        host.Step(2);
        Assert.Equal("MainMenu", host.Scenes.ActiveScene.Name);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Under_the_canal_the_breath_runs_out_and_drowning_hurts()
    {
        walker.holdBreathDuration = 3f; // the mission's 15 s, shortened to keep the run short
        StandAt(new Vector3(-36f, 0f, 6.5f), 0f);
        Hold("Forward", 1.5f);
        Assert.True(walker.swimming);
        Input.State.SetButton("Crouch", true); // dive
        host.StepSeconds(2f);
        Assert.True(walker.belowWater && walker.holdingBreath);
        Assert.Equal(100f, hub.hitPoints);
        host.StepSeconds(6f);
        Input.State.ReleaseAll();
        Assert.True(walker.drowning);
        Assert.InRange(hub.hitPoints, 1f, 100f - 7f);
    }

    [Fact]
    public void Through_the_scope_no_camera_draws_the_held_rifle()
    {
        var gun = PlayerPref.CurrentGun;
        Assert.Equal("Sniper", gun.Name);
        bool Drawn(SceneObject o) => SceneObject.FindAll<Engine.Rendering.Camera>()
            .Any(c => c.IsActiveAndEnabled && (c.cullingMask & (1 << o.Layer)) != 0);
        var parts = gun.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true).Select(r => r.SceneObject).ToList();
        Assert.NotEmpty(parts);
        Assert.Contains(parts, Drawn); // in hand it shows

        Tap("Zoom");
        Assert.True(PlayerPref.IsZoom);
        // Raised to its sights its tube and lens would fill the view; the overlay stands in for it.
        Assert.DoesNotContain(parts, Drawn);

        Tap("Zoom");
        Assert.False(PlayerPref.IsZoom);
        Assert.Contains(parts, Drawn);
    }

    [Fact]
    public void Sprinting_runs_out_of_breath_then_comes_back()
    {
        Input.State.SetButton("Forward", true);
        Input.State.SetButton("Sprint", true);
        host.StepSeconds(1f);
        Assert.True(walker.sprintActive);
        float z = Position.Z;
        host.StepSeconds(1f);
        float sprintSpeed = Position.Z - z;
        host.StepSeconds(walker.staminaForSprint);
        Assert.True(walker.staminaDepleted);
        Assert.False(walker.sprintActive);
        z = Position.Z;
        host.StepSeconds(1f);
        float tiredSpeed = Position.Z - z;
        Assert.InRange(sprintSpeed, 8f, 9.5f);
        Assert.InRange(tiredSpeed, 3f, 4.5f);

        host.StepSeconds(walker.sprintRegenTime);
        Input.State.SetButton("Sprint", false);
        host.Step(2);
        Input.State.SetButton("Sprint", true);
        host.StepSeconds(1f);
        Input.State.ReleaseAll();
        Assert.True(walker.sprintActive || Position.Z > z + 8f);
    }

    [Fact]
    public void The_lift_carries_the_player_up_to_the_factory_roof_and_waits_there()
    {
        StandAt(new Vector3(-40f, 0.1f, -36.6f), 0f);
        float top = Position.Y;
        for (int i = 0; i < 60 * 7; i++) { host.Step(1); top = MathF.Max(top, Position.Y); }
        Assert.InRange(top, 9.5f, 10.6f);
        // A rider who stays on does not send it straight back down.
        host.StepSeconds(4f);
        Assert.InRange(Position.Y, 9.5f, 10.6f);
        Assert.InRange(Position.X, -41f, -39f);
    }
}
