/*
 * Checks which footstep clip plays on each kind of ground, how often, and what happens with sound
 * off or without clips. The tests tag the scene's ground, fill the clip lists, hold Forward and
 * then read the step counter and the last clip.
 */
using Skarnvale.Engine.Audio;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Player;

public class FootstepsTests
{
    /// <summary>
    /// A silent clip that is recognized by its name, so playing from the wrong list shows in the
    /// checks.
    /// </summary>
    static AudioClip[] One(string name) => new[] { new AudioClip(name, new float[64]) };

    [Theory]
    [InlineData("Metal", "metal")]
    [InlineData("Wood", "wood")]
    [InlineData("Grass", "grass")]
    [InlineData("Gravel", "gravel")]
    [InlineData("Sand", "sand")]
    [InlineData("Stone", "stone")]
    [InlineData("Glass", "glass")]
    [InlineData("Water", "wade")]
    [InlineData("Untagged", "default")]
    public void Walking_plays_the_steps_of_the_ground_it_is_on_about_every_half_second(string tag, string expected)
    {
        var s = new MovementScene();
        s.Ground.Tag = tag;
        var f = s.Rig.footsteps;
        f.metalSteps = One("metal"); f.woodSteps = One("wood"); f.grassSteps = One("grass"); f.gravelSteps = One("gravel");
        f.sandSteps = One("sand"); f.stoneSteps = One("stone"); f.glassSteps = One("glass"); f.wadeSteps = One("wade");
        f.dirtSteps = One("dirt"); f.defaultSteps = One("default");
        s.Seconds(1f);
        // A second of standing still must play nothing, so the count below comes from the walk
        // alone.
        Assert.Equal(0, f.StepsPlayed);
        s.Hold("Forward");
        s.Seconds(3f);
        Assert.Equal(expected, f.footStepClip?.Name);
        // One step a bob cycle: 2π / 12 ≈ 0.52 s at full walking input.
        Assert.InRange(f.StepsPlayed, 5, 6);
    }

    [Fact]
    public void No_steps_with_sound_off_and_an_empty_list_replays_the_last_clip()
    {
        var s = new MovementScene();
        s.Ground.Tag = "Metal";
        var f = s.Rig.footsteps;
        f.metalSteps = One("metal");
        PlayerPref.IsSoundOn = false;
        // Forward stays held to the end of the test, so sound and ground are the only things that
        // change.
        s.Hold("Forward");
        s.Seconds(2f);
        Assert.Equal(0, f.StepsPlayed);
        PlayerPref.IsSoundOn = true;
        s.Seconds(1.2f);
        Assert.True(f.StepsPlayed > 0);
        // The counter must keep rising while the clip stays on metal. The 1.2 s cover two cycles
        // of about 0.52 s, enough for a step on the new ground.
        s.Ground.Tag = "Wood";   // no wood clips
        int before = f.StepsPlayed;
        s.Seconds(1.2f);
        Assert.True(f.StepsPlayed > before);
        Assert.Equal("metal", f.footStepClip.Name);
    }
}
