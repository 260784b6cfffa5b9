/*
 * Taps the flashlight control twice and checks that the rendered frame gains one spot light along
 * the view and then loses it.
 */
using Skarnvale.Player;
using Xunit;

namespace Skarnvale.Tests.Player;

public class FlashlightTests
{
    [Fact]
    public void The_flashlight_control_switches_the_cone_of_light_along_the_view()
    {
        var s = new MovementScene();
        s.Seconds(0.2f);
        var beam = s.Rig.flashlight.beam;
        Assert.False(beam.IsActiveAndEnabled);
        s.Tap("Toggle Flashlight");
        s.Seconds(0.1f);
        Assert.True(beam.IsActiveAndEnabled);
        var d = Assert.Single(Engine.Rendering.RenderWorld.Current.Frame.spotLights);
        // A dot product above 0.999 allows the beam to stray by about 2.5 degrees at most.
        Assert.True(System.Numerics.Vector3.Dot(d.direction, s.Rig.mainCameraObj.Transform.Forward) > 0.999f);
        s.Tap("Toggle Flashlight");
        s.Seconds(0.1f);
        Assert.Empty(Engine.Rendering.RenderWorld.Current.Frame.spotLights);
    }
}
