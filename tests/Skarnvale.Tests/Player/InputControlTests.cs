/*
 * Checks how raw input becomes movement values, and how the object in the middle of the view
 * drives auto fire and the crosshair colour. Both tests set their inputs first, step the host,
 * then read the results from the rig's input component.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.UI;
using Skarnvale.Mission;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Player;

public class InputControlTests
{
    /// <summary>
    /// The lengths fit 5 x (|stick| - 0.15) / 0.85: 0.6 gives 5 x 0.45 / 0.85 = 2.647, and 0.1
    /// gives 0. moveX and moveY are that value clamped to 1 either way. In the third row the stick
    /// pulled back wins over a held "Forward".
    /// </summary>
    [Theory]
    // stick x, stick y, "Forward" held, |moveInput|, moveX, moveY, sprintHold
    [InlineData(0f, 0.1f, false, 0f, 0f, 0f, false)]
    [InlineData(0f, 1f, false, 5f, 0f, 1f, true)]
    [InlineData(0f, -1f, true, 5f, 0f, -1f, true)]
    [InlineData(0.6f, 0f, false, 2.647f, 1f, 0f, false)]
    [InlineData(-0.16f, 0f, false, 0.0588f, -0.0588f, 0f, false)]
    [InlineData(0.98f, 0f, false, 4.882f, 1f, 0f, true)]
    public void Move_stick_dead_zone_scaling_and_clamping(float x, float y, bool forward, float length, float moveX, float moveY, bool sprint)
    {
        var s = new MovementScene();
        s.Stick(x, y);
        s.Hold("Forward", forward);
        s.Host.Step();
        var input = s.Rig.input;
        Assert.Equal(length, input.moveInput.Length(), 2);
        Assert.Equal(moveX, input.moveX, 2);
        Assert.Equal(moveY, input.moveY, 2);
        Assert.Equal(sprint, input.sprintHold);
    }

    [Theory]
    [InlineData("Suicider", "M4", true, true, true)]
    [InlineData("Enemy", "AK47", true, true, true)]
    [InlineData("Enemy", "Sniper", true, false, true)]
    [InlineData("MachineGun", "Knife", true, false, true)]
    [InlineData("Enemy", "M4", false, false, true)]
    [InlineData("Crate", "M4", true, false, false)]
    public void Auto_fire_and_crosshair_colour_over_what_the_view_meets(string root, string weapon, bool autoFire, bool fires, bool red)
    {
        var s = new MovementScene();
        PlayerPref.is_apply_chang = false;
        PlayerPref.AutoFire = autoFire;
        PlayerPref.CurrentWeaponName = weapon;
        var gpObj = SceneObject.CreateTemplate("GP_Manager");
        var gp = gpObj.AddComponent<GP_manager>();
        gp.GPMain.crossHair1 = SceneObject.CreateTemplate("Crosshair");
        // Blue is neither expected colour, so a crosshair that was not updated fails both the red
        // and the white cases.
        var img = gp.GPMain.crossHair1.AddComponent<UIImage>(i => i.color = Color.Blue);
        s.Rig.input.Ob_GPmanaer = gp;

        var target = new SceneObject(root);
        target.Transform.Position = new Vector3(0f, 1.9f, 6f);
        // The collider sits on a child, so the name that decides the outcome has to be found on
        // its parent.
        var part = SceneObject.Create("Torso", target.Transform);
        part.AddComponent<Engine.Physics.BoxCollider>(b => b.size = new Vector3(1f, 1f, 1f));
        s.Host.Step(2);

        Assert.Equal(fires, s.Rig.input.fireHold);
        Assert.Equal(fires, s.Rig.input.firePress);
        Assert.Equal(red ? Color.Red : Color.White, img.color);
    }
}
