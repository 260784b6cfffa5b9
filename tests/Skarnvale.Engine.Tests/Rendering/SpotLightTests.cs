/*
 * Follows a spot light from its component into the render frame: the test places the light under a
 * turned parent, steps the host and reads the data gathered for that frame. A step is needed after
 * each change, because the frame's list is read only once it has been rebuilt.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Tests.Rendering;

public class SpotLightTests
{
    public SpotLightTests() => GameHost.CreateHeadless();

    [Fact]
    public void A_live_spot_light_is_in_the_frame_where_its_object_points_and_leaves_it_when_switched_off()
    {
        var rig = new SceneObject("rig");
        rig.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Mathx.Euler(0f, 90f, 0f));
        var torch = SceneObject.Create("torch", rig.Transform);
        // The parent's quarter turn carries local +Z onto world +X, so the light ends up at (1 +
        // 0.5, 2, 3).
        torch.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var light = torch.AddComponent<SpotLight>(l => { l.spotAngle = 60f; l.innerAngle = 20f; l.range = 12f; l.intensity = 2f; l.color = new Color(1f, 0.5f, 0.25f); });
        GameHost.Current.Step();

        var d = Assert.Single(RenderWorld.Current.Frame.spotLights);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 2f, 3f), d.position) < 1e-4f);
        Assert.True(Vector3.Dot(d.direction, Vector3.UnitX) > 0.9999f, "along the object's forward, turned right");
        // The angles are full cone widths: 60 and 20 degrees become half angles of 30 and 10.
        Assert.Equal(MathF.Cos(MathF.PI / 6f), d.cosOuter, 4);
        Assert.Equal(MathF.Cos(MathF.PI / 18f), d.cosInner, 4);
        Assert.Equal(new Vector3(2f, 1f, 0.5f), d.color);
        Assert.Equal(12f, d.range);

        light.Enabled = false;
        GameHost.Current.Step();
        Assert.Empty(RenderWorld.Current.Frame.spotLights);
        // Switched on again first, so only the inactive parent can empty the list.
        light.Enabled = true;
        rig.SetActive(false);
        GameHost.Current.Step();
        Assert.Empty(RenderWorld.Current.Frame.spotLights);
    }
}
