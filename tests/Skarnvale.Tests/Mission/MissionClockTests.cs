/*
 * Exercises the things that stop or slow the game clock: the player's own pause, the in-mission
 * menu, the manager's screens, bullet time and the slow-motion jolt. The behavioural tests build a
 * MissionFixture, act through input or direct calls, and read the static Time.TimeScale, stepping
 * the host where a frame is needed. Holds are kept by reason in TimeScale, so the tests release
 * one and check that the others still count. The last test runs no mission: it scans the game
 * assembly's IL for code that sets the time scale itself.
 */
using System.Reflection;
using Skarnvale.Engine;
using Skarnvale.Mission;
using Skarnvale.Player;
using Skarnvale.Contracts;

namespace Skarnvale.Tests.Mission;

/// <summary>An in-mission menu that only shows and hides.</summary>
public class TestMenu : Behaviour, IInGameMenu
{
    public bool useMainMenu { get; set; }
}

/// <summary>The mission's and the player's holds on the game clock, together.</summary>
public class MissionClockTests
{
    /// <summary>
    /// The step runs the frame in which components read the tap, so an assertion straight after
    /// this call sees its effect.
    /// </summary>
    static void Tap(MissionFixture m, string button)
    {
        Input.State.Tap(button);
        m.host.Step();
    }

    /// <summary>A player with its own in-mission menu and no mission manager taking the pause key.</summary>
    static MissionFixture PlayerAlone()
    {
        // The menu is attached in the setup callback, so the player already has it when the
        // fixture takes its first step. It starts disabled because the tests read Enabled as "the
        // menu is up".
        var m = new MissionFixture(setup: p =>
            p.MainMenuComponent = new SceneObject("Menu").AddComponent<TestMenu>(menu => { menu.useMainMenu = true; menu.Enabled = false; }));
        // Both cuts matter: the manager must not answer the pause key, and the player must not
        // hand the key on to it.
        m.manager.Enabled = false;
        m.player.Ob_GPmanaer = null;
        return m;
    }

    [Fact]
    public void Without_a_pause_screen_the_pause_key_toggles_the_players_own_pause_and_cannot_lift_another()
    {
        var m = PlayerAlone();
        Tap(m, "Pause");
        Assert.Equal(0f, Time.TimeScale);
        Tap(m, "Pause");
        Assert.Equal(1f, Time.TimeScale);

        // A second hold now sits beside the player's. Three taps switch the player's own hold on,
        // off and on again while the clock stays at 0, so after the manager's reason is released
        // one hold remains, and the last tap lifts it.
        TimeScale.Pause(GP_manager.PauseScreenReason);
        Tap(m, "Pause");
        Tap(m, "Pause");
        Tap(m, "Pause");
        Assert.Equal(0f, Time.TimeScale);
        TimeScale.Resume(GP_manager.PauseScreenReason);
        Assert.Equal(0f, Time.TimeScale);         // the player's own pause is still held
        Tap(m, "Pause");
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(true, false)]    // the back key alone
    [InlineData(false, true)]    // P: the pause control alone
    [InlineData(true, true)]     // Escape: the back key and the pause control in the same frame
    public void In_a_mission_the_pause_key_puts_up_the_pause_screen_whose_resume_lets_the_game_run(bool back, bool pauseControl)
    {
        var m = new MissionFixture();
        // Raises the chosen keys before a single step, so with both flags set they land in the
        // same frame. That frame must toggle the screen once; toggling once per key would put it
        // up and take it straight down.
        void Press()
        {
            if (back) Input.State.PressBack();
            if (pauseControl) Input.State.Tap("Pause");
            m.host.Step();
        }
        Press();
        Assert.True(m.manager.GPGamePause.Pause.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        m.manager.ResumeAndHide();               // the screen's resume button
        Assert.Equal(1f, Time.TimeScale);
        Press();
        Press();                                  // a second press takes it down
        Assert.False(m.manager.GPGamePause.Pause.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_menu_stops_the_clock_ignores_the_pause_key_and_closing_it_lifts_an_earlier_pause()
    {
        var m = PlayerAlone();
        // The player's pause is already held when the menu opens, so closing the menu has to clear
        // both for the scale to return to 1.
        Tap(m, "Pause");
        Tap(m, "Main Menu");
        Assert.True(m.player.menuDisplayed);
        Assert.True(m.player.MainMenuComponent.Enabled);
        Tap(m, "Pause");                          // ignored while the menu is up
        Assert.Equal(0f, Time.TimeScale);
        Tap(m, "Main Menu");
        Assert.False(m.player.menuDisplayed);
        Assert.False(m.player.paused);
        Assert.Equal(1f, Time.TimeScale);

        // The menu's own resume does the same.
        Tap(m, "Pause");
        Tap(m, "Main Menu");
        // No step follows this call, so the menu, the player's flags and the clock must all be
        // restored within it.
        m.player.PauseMenu.CloseMenu();
        Assert.False(m.player.MainMenuComponent.Enabled);
        Assert.False(m.player.menuDisplayed || m.player.paused);
        Assert.Equal(1f, Time.TimeScale);
        Tap(m, "Main Menu");                      // and the key opens it again
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Resuming_from_the_pause_screen_keeps_the_game_over_screen_and_bullet_time_holds()
    {
        var m = new MissionFixture();
        m.player.StartRoutine(m.player.ActivateBulletTime(60f));
        m.host.StepSeconds(1f);
        Assert.Equal(0.35f, Time.TimeScale, 3);

        // The pause takes the time scale to 0, but the physics step must stay at 0.02 × 0.35 =
        // 0.007 rather than follow it down.
        m.manager.PauseAndShow();
        Assert.Equal(0f, Time.TimeScale);
        m.host.StepSeconds(1f);
        Assert.Equal(0.02f * 0.35f, Time.FixedDeltaTime, 5);   // a pause leaves the slowed physics step
        m.manager.ResumeAndHide();
        Assert.Equal(0.35f, Time.TimeScale, 3);                 // bullet time carries on

        m.manager.GameOver();
        m.manager.PauseAndShow();                               // refused over an outcome screen
        // Since the pause screen was refused, this resume has nothing of its own to release, and
        // the game-over hold must keep the clock at 0.
        m.manager.Resume();
        m.host.StepSeconds(1f);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void The_settings_screen_and_completion_pause_and_release_their_own_reasons()
    {
        var m = new MissionFixture();
        // Two holds under different reasons: unsetting releases the settings one and leaves the
        // one taken by TimeControll.
        m.manager.setting();
        m.manager.TimeControll();
        m.manager.unsetting();
        Assert.Equal(0f, Time.TimeScale);         // completion still holds
        m.manager.Replay();                       // leaving the mission lets go of everything
        Assert.Equal(1f, Time.TimeScale);
        // The count is checked as well as the scale, because a leftover entry at full speed would
        // not show in the scale.
        Assert.Equal(0, TimeScale.Count);
    }

    [Fact]
    public void A_slow_motion_jolt_eases_back_to_normal_and_under_bullet_time_the_slowest_wins()
    {
        var m = new MissionFixture();
        var jolt = new SceneObject("Slow").AddComponent<TimeManager>();
        m.host.Step();
        jolt.DoSlowmotion();
        // The jolt takes hold inside the call, before any step, and the physics step shrinks with
        // it: 0.02 × 0.05 = 0.001.
        Assert.Equal(0.05f, Time.TimeScale);
        Assert.Equal(0.02f * 0.05f, Time.FixedDeltaTime, 6);
        m.host.StepSeconds(0.5f);
        // Half a second in, the scale must be between the two ends, which rules out both a jolt
        // that has not begun to ease and one that snapped back.
        Assert.InRange(Time.TimeScale, 0.06f, 0.95f);
        m.host.StepSeconds(2f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, TimeScale.Count);

        m.player.StartRoutine(m.player.ActivateBulletTime(60f));
        m.host.StepSeconds(1f);
        jolt.DoSlowmotion();
        // With 0.35 and 0.05 both held the result is the smaller, 0.05, and not their product,
        // 0.0175.
        Assert.Equal(0.05f, Time.TimeScale);
        m.host.StepSeconds(3f);
        Assert.Equal(0.35f, Time.TimeScale, 3);  // the jolt is over; bullet time still holds
    }

    [Fact]
    public void No_game_code_sets_the_clock_directly()
    {
        var setter = typeof(Time).GetProperty(nameof(Time.TimeScale))!.SetMethod;
        var offenders = new List<string>();
        // DeclaredOnly keeps an inherited method from being examined again under each subclass.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(GP_manager).Assembly.GetTypes())
        {
            var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
            foreach (var method in methods)
            {
                byte[] il;
                try { il = method.GetMethodBody()?.GetILAsByteArray(); }
                catch (Exception) { continue; }
                // Methods without an IL body, such as abstract ones, give null here.
                if (il == null) continue;
                // A call is one opcode byte and a four-byte token, so i + 4 must still be inside
                // the body. Every offset is tried instead of decoding whole instructions, so an
                // operand byte can look like a call; a token that does not resolve is skipped by
                // the catch below.
                for (int i = 0; i + 4 < il.Length; i++)
                {
                    if (il[i] != 0x28 && il[i] != 0x6F) continue;   // call, callvirt
                    MethodBase target;
                    try
                    {
                        // A token that mentions type parameters resolves only when given the
                        // generic arguments of the enclosing type and method.
                        target = method.Module.ResolveMethod(BitConverter.ToInt32(il, i + 1),
                            type.IsGenericType ? type.GetGenericArguments() : null,
                            method.IsGenericMethod ? method.GetGenericArguments() : null);
                    }
                    catch (Exception) { continue; }
                    if (target == setter) offenders.Add($"{type.FullName}.{method.Name}");
                }
            }
        }
        Assert.Empty(offenders);
    }
}
