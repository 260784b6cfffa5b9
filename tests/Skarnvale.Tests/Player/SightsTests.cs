/*
 * Presses the zoom button in a MovementScene with weapons and checks what aiming does to the
 * cameras' field of view, the walking speed and the sights sounds. Each test first runs 2.5
 * seconds so that a weapon is in hand, then sets the static PlayerPref values and weapon fields
 * its case depends on. Input comes next, and more simulated time lets the blended values settle
 * before they are read.
 */
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Player;

public class SightsTests
{
    [Theory]
    [InlineData("normal", 75f)]
    [InlineData("sprint", 85f)]
    [InlineData("aim", 40f)]
    [InlineData("sniper", 15f)]
    [InlineData("aim while reloading", 75f)]
    [InlineData("sprint pose standing still", 75f)]
    public void Field_of_view_follows_the_pose(string state, float expected)
    {
        var s = new MovementScene(weapons: true);
        s.Seconds(2.5f);
        var w = s.Weapons.CurrentWeaponBehaviorComponent;
        Assert.NotNull(w);
        // Set apart from the scope's 15 below, so the result shows which source was used: the M4
        // aims at the weapon's 40, the sniper at PlayerPref.Fov.
        w.zoomFOV = 40f;
        PlayerPref.CurrentWeaponName = state == "sniper" ? "Sniper" : "M4";
        PlayerPref.Fov = 15;
        var sights = s.Rig.ironsights;
        switch (state)
        {
            case "sprint": s.Stick(0f, 1f); break;
            case "aim" or "sniper": s.Tap("Zoom"); break;
            case "aim while reloading": sights.reloading = true; s.Tap("Zoom"); break;
            // Sprinting starts while walking and the key stays held after the stick is released.
            // The sprint is then still active, but without movement the view must stay at 75 and
            // not widen to 85.
            case "sprint pose standing still":
                s.Walker.forwardSprintOnly = false;
                s.Stick(0f, 1f);
                s.Seconds(0.5f);
                s.Stick(0f, 0f);
                s.Hold("Sprint");
                break;
        }
        s.Seconds(1.5f);
        Assert.Equal(expected, s.Rig.mainCamera.fieldOfView, 0.5f);
        // The weapon camera stays narrower by the difference, but never closes (the scope at 15 would give -5).
        Assert.Equal(MathF.Max(Ironsights.MinWeaponCamFov, s.Rig.mainCamera.fieldOfView - sights.weaponCamFovDiff), s.Rig.weaponCamera.fieldOfView, 0.5f);
        Assert.Equal(state is "aim" or "sniper", s.Walker.zoomSpeed);
        if (state == "sprint pose standing still") Assert.True(s.Walker.sprintActive);
    }

    [Fact]
    public void Aiming_slows_the_walk_to_its_percentage_and_letting_go_restores_it()
    {
        var s = new MovementScene(weapons: true);
        s.Seconds(2.5f);
        PlayerPref.CurrentWeaponName = "M4";
        s.Tap("Zoom");
        s.Hold("Forward");
        s.Seconds(1.5f);
        // Aiming walks at 60 percent of 4 units a second, so 2.4, accepted from about 2.21 to
        // 2.47. Forward stays held, so the second tap alone brings back the full speed.
        Assert.InRange(s.DistanceOver(1f), 4f * 0.6f * 0.92f, 4f * 0.6f * 1.03f);
        s.Tap("Zoom");
        s.Seconds(1.5f);
        Assert.InRange(s.DistanceOver(1f), 4f * 0.92f, 4f * 1.03f);
    }

    [Theory]
    [InlineData("gun", true)]
    [InlineData("melee", false)]
    [InlineData("hands", false)]
    public void Sights_sounds_play_once_each_way_for_guns_only(string kind, bool sounds)
    {
        var s = new MovementScene(weapons: true);
        var sights = s.Rig.ironsights;
        sights.sightsUpSnd = Skarnvale.Content.SoundBank.Clip("jump");
        sights.sightsDownSnd = sights.sightsUpSnd;
        s.Seconds(2.5f);
        var w = s.Weapons.CurrentWeaponBehaviorComponent;
        // The same weapon is turned into another kind by one field: a swing delay above zero makes
        // it melee, the flag makes it bare hands.
        if (kind == "melee") w.meleeSwingDelay = 0.2f;
        if (kind == "hands") w.unarmed = true;
        PlayerPref.CurrentWeaponName = "M4";
        s.Tap("Zoom");
        s.Seconds(0.5f);
        Assert.True(sights.Aiming);
        s.Tap("Zoom");
        s.Seconds(0.5f);
        Assert.False(sights.Aiming);
        // One sound up and one down make two. The Aiming checks above hold for every kind, so a
        // count of zero means silent sights, not sights that failed to move.
        Assert.Equal(sounds ? 2 : 0, sights.SightsSoundsPlayed);
    }
}
