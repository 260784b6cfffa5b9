/*
 * Exercises reloading by magazine and by single shells: how many rounds move from reserve to
 * magazine, when they move, which sounds go with it and what interrupts it. Rifle and Shotgun put
 * a weapon in hand with known counts and short times, PressReload taps the button, and the tests
 * then step to moments just before and after each expected change. The rig's sights hold the
 * reloading flag the checks read, while the counts are fields of the weapon itself. The last test
 * follows those counts into the shared player state and the ammo display.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Player;

public class WeaponReloadTests
{
    readonly WeaponTestRig rig = new(primary: 2, secondary: 4); // M4 in hand, shotgun carried

    /// <summary>
    /// Waits before setting the counts, so a reload asked for next is not refused because the gun
    /// is still coming up. The reload time of one second is what the waits in the tests are
    /// measured against.
    /// </summary>
    WeaponBehavior Rifle(int left, int reserve)
    {
        rig.WaitUntilReady();
        var w = rig.Current;
        w.bulletsPerClip = 30;
        w.bulletsToReload = 30;
        w.bulletsLeft = left;
        w.ammo = reserve;
        w.reloadTime = 1f;
        return w;
    }

    void PressReload() => rig.Tap("Reload", (i, v) => i.reloadPress = v);

    /// <summary>
    /// The reload moves the smaller of what is missing and what is left: 5 of 30 with 100 in
    /// reserve takes 25 and leaves 75, while a reserve of 10 is used up and gives 15.
    /// </summary>
    [Theory]
    [InlineData(5, 100, 30, 75)]
    [InlineData(5, 10, 15, 0)]
    [InlineData(30, 100, 30, 100)] // full magazine: the button does nothing
    [InlineData(5, 0, 5, 0)]       // empty reserve: refused
    public void The_reload_button_fills_the_magazine_from_the_reserve_after_the_reload_time(int left, int reserve, int leftAfter, int reserveAfter)
    {
        var w = Rifle(left, reserve);
        PressReload();
        // Rounds change hands only when the reload ends, so both counts must be untouched at 0.9 s
        // and changed at 1.1 s.
        rig.host.StepSeconds(0.9f);
        Assert.Equal((left, reserve), (w.bulletsLeft, w.ammo));
        rig.host.StepSeconds(0.2f);
        Assert.Equal((leftAfter, reserveAfter), (w.bulletsLeft, w.ammo));
        Assert.False(rig.sights.reloading);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_magazine_reload_sounds_out_in_and_bolt_in_step_and_stops_when_cancelled(bool cancel)
    {
        var w = Rifle(5, 100);
        w.reloadOutSnd = new AudioClip("out", new float[10]);
        w.reloadSnd = new AudioClip("in", new float[10]);
        w.reloadLastSnd = new AudioClip("bolt", new float[10]);
        PressReload();
        // The first entry is taken right after the press and six more follow at steps of 0.2 s,
        // which makes seven.
        var heard = new List<string> { w.LastReloadSound?.Name };
        for (int i = 0; i < 6; i++)
        {
            rig.host.StepSeconds(0.2f);
            // Cancels at 0.4 s, before the magazine goes in at 0.5 s. LastReloadSound keeps its
            // value, so "out" repeats to the end.
            if (cancel && i == 1) w.CancelReload();
            heard.Add(w.LastReloadSound?.Name);
        }
        // 1 s reload: the magazine in at 0.5 s, the bolt at 0.8 s.
        Assert.Equal(cancel ? new[] { "out", "out", "out", "out", "out", "out", "out" }
            : new[] { "out", "out", "out", "in", "bolt", "bolt", "bolt" }, heard);
        Assert.Equal(cancel ? 5 : 30, w.bulletsLeft);
    }

    [Fact]
    public void Emptying_the_magazine_reloads_by_itself_unless_the_reserve_is_empty()
    {
        var w = Rifle(2, 40);
        rig.Hold(true);
        rig.host.StepSeconds(0.5f);
        rig.Hold(false);
        Assert.Equal(0, w.bulletsLeft);
        // Nobody pressed reload: the second shot emptied the magazine and that started it. The
        // full 30 then come out of the reserve of 40.
        Assert.True(rig.sights.reloading);
        rig.host.StepSeconds(1.1f);
        Assert.Equal((30, 10), (w.bulletsLeft, w.ammo));

        w.bulletsLeft = 1;
        w.ammo = 0;
        rig.Hold(true);
        rig.host.StepSeconds(2f);
        Assert.Equal(0, w.bulletsLeft);
        Assert.False(rig.sights.reloading);
    }

    public static TheoryData<string> Cancellations => new() { "sprint", "hide", "switch" };

    [Theory]
    [MemberData(nameof(Cancellations))]
    public void A_reload_is_cancelled_by_sprinting_hiding_the_weapon_or_switching_and_loads_nothing(string cause)
    {
        var w = Rifle(5, 100);
        PressReload();
        rig.host.StepSeconds(0.3f);
        Assert.True(rig.sights.reloading);

        switch (cause)
        {
            // Both flags are set because they stand in for what a running player produces;
            // sprintActive alone would describe someone standing still.
            case "sprint": rig.walker.sprintActive = true; rig.walker.moving = true; break;
            case "hide": rig.walker.hideWeapon = true; break;
            case "switch": rig.Tap("Select Next Weapon", (i, v) => i.selectNextPress = v); break;
        }
        rig.host.Step();
        Assert.False(rig.sights.reloading);
        // Longer than the rest of the reload, so one that had only lost its flag would still load
        // and be noticed. After a switch, w is still the rifle put away.
        rig.host.StepSeconds(1.5f);
        Assert.Equal((5, 100), (w.bulletsLeft, w.ammo));
    }

    [Fact]
    public void Sprinting_with_sprint_reload_allowed_does_not_cancel()
    {
        var w = Rifle(5, 100);
        PressReload();
        rig.walker.sprintActive = rig.walker.moving = rig.walker.sprintReload = true;
        rig.host.StepSeconds(1.1f);
        Assert.Equal(30, w.bulletsLeft);
    }

    [Fact]
    public void No_reload_starts_in_the_first_two_seconds_of_the_mission()
    {
        // Needs a rig of its own that has not waited out the mission's start, unlike the shared
        // one.
        var early = new WeaponTestRig(primary: 2, settle: false);
        early.host.StepSeconds(0.9f); // the gun is up, the mission is 1 s old
        var w = early.Current;
        w.bulletsLeft = 5;
        early.Tap("Reload", (i, v) => i.reloadPress = v);
        // Runs well past the two seconds, which shows that the early press was dropped and not
        // kept for later.
        early.host.StepSeconds(2.5f);
        Assert.Equal(5, w.bulletsLeft);
    }

    static readonly AudioClip Shell = new("shell", new float[10]), LastShell = new("last", new float[10]);

    /// <summary>
    /// Expects the shotgun to be the next carried weapon after the one in hand; the name check
    /// stops the test if it is not.
    /// </summary>
    WeaponBehavior Shotgun(int left, int reserve)
    {
        rig.Tap("Select Next Weapon", (i, v) => i.selectNextPress = v);
        rig.WaitUntilReady();
        var w = rig.Current;
        Assert.Equal("Shotgun", w.Name);
        w.bulletsLeft = left;
        w.ammo = reserve;
        w.reloadTime = 0.5f;
        w.reloadLastTime = 0.8f;
        w.reloadSnd = Shell;
        w.reloadLastSnd = LastShell;
        return w;
    }

    /// <summary>
    /// From 5 shells the press makes 6 at once, then 7 at 0.5 s and 8 at 1 s, with the closing
    /// sound on the last. The reserve falls by three to 7, and the closing step of 0.8 s is still
    /// running at the fourth reading.
    /// </summary>
    [Fact]
    public void A_shotgun_loads_its_first_shell_at_once_then_one_per_step_and_the_last_one_closes()
    {
        var w = Shotgun(5, 10);
        PressReload();
        var log = new List<(int left, string sound)> { (w.bulletsLeft, w.LastReloadSound?.Name) };
        for (int i = 0; i < 3; i++)
        {
            rig.host.StepSeconds(0.5f);
            log.Add((w.bulletsLeft, w.LastReloadSound?.Name));
        }
        Assert.Equal(new[] { (6, "shell"), (7, "shell"), (8, "last"), (8, "last") }, log);
        Assert.Equal(7, w.ammo);
        Assert.True(w.lastReload); // the closing step runs for reloadLastTime
        rig.host.StepSeconds(1f);
        Assert.False(w.lastReload);
        Assert.False(rig.sights.reloading);
    }

    [Fact]
    public void Holding_fire_after_two_shells_interrupts_a_shotgun_reload_and_the_shells_stay_loaded()
    {
        var w = Shotgun(0, 10);
        w.reloadTime = 0.5f;
        PressReload();
        rig.host.StepSeconds(0.55f); // second shell in
        Assert.Equal(2, w.bulletsLeft);
        rig.Hold(true);
        rig.host.StepSeconds(0.6f);
        Assert.False(rig.sights.reloading);
        Assert.InRange(w.bulletsLeft, 1, 2); // one shell fired at most, no further loading
        rig.Hold(false);
        // Taken after the release and compared 1.5 s later, which is three loading steps, so
        // loading that resumed by itself would show.
        int after = w.bulletsLeft;
        rig.host.StepSeconds(1.5f);
        Assert.Equal(after, w.bulletsLeft);
    }

    [Fact]
    public void The_shared_state_carries_the_counts_of_the_weapon_in_hand_every_frame()
    {
        var w = Rifle(12, 34);
        rig.host.Step();
        Assert.Equal((12, 34), (PlayerPref.BulletLeft, PlayerPref.Ammo));
        // The redraw count is read only after a frame has published the new numbers. A frame
        // without change must then leave it alone, and one changed count must add exactly one.
        int redraws = rig.manager.AmmoRedraws;
        rig.host.Step();
        Assert.Equal(redraws, rig.manager.AmmoRedraws);
        w.bulletsLeft = 11;
        rig.host.Step();
        Assert.Equal(11, PlayerPref.BulletLeft);
        Assert.Equal(redraws + 1, rig.manager.AmmoRedraws);
    }
}
