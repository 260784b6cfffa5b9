/*
 * Takes one headless game through menu, mission, pause, slow motion, a freed cursor and the loss
 * of the player, stepping the host before it reads Input.CursorLocked again. The steps form one
 * sequence and each relies on the state left by the last, so they cannot be reordered.
 */
using Skarnvale.Engine;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.Hosting;

public class CursorPolicyTests
{
    [Fact]
    public void The_mouse_looks_only_while_a_player_is_in_play()
    {
        var host = GameHost.CreateHeadless();
        host.AddSystem(new CursorPolicy());
        host.Scenes.Add("menu", _ => { });
        host.Scenes.Add("mission", _ => { });
        host.Scenes.LoadNow(0);
        host.Step(40);
        Assert.False(Input.CursorLocked);

        host.Scenes.LoadNow(1);
        host.Step(5);
        var player = new SceneObject("FPS Player");    // spawned a little after the scene started
        // A new player may take some frames to be noticed, whereas the later changes to an
        // existing one must show after a single step.
        host.Step(31);
        Assert.True(Input.CursorLocked);

        Time.TimeScale = 0f;                            // paused
        host.Step();
        Assert.False(Input.CursorLocked);
        Time.TimeScale = 0.3f;                          // bullet time still plays
        host.Step();
        Assert.True(Input.CursorLocked);

        // The policy must not lock again on each step: only a change, here Free Cursor pressed and
        // released, brings the lock back.
        Input.CursorLocked = false;                     // game code may free it between changes
        host.Step();
        Assert.False(Input.CursorLocked);

        Input.State.SetButton("Free Cursor", true);     // held Alt: the HUD takes the mouse
        host.Step();
        Assert.False(Input.CursorLocked);
        Input.State.SetButton("Free Cursor", false);
        host.Step();
        Assert.True(Input.CursorLocked);

        player.SetActive(false);
        host.Step();
        Assert.False(Input.CursorLocked);
        player.SetActive(true);
        host.Step();
        Assert.True(Input.CursorLocked);
        SceneObject.Destroy(player);
        host.Step(2);
        Assert.False(Input.CursorLocked);
    }
}
