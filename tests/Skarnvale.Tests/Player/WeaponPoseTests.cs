using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Player;
using Xunit;

namespace Skarnvale.Tests.Player;

public class WeaponPoseTests
{
    /// <summary>
    /// Twenty seconds of strafing, leaning, sprinting, firing and turning, changing every third of a second (the
    /// same sequence at any frame rate); the farthest the weapon rig strays from its place in front of the view.
    /// </summary>
    static float FarthestWeaponOffset(float fps)
    {
        var s = new MovementScene(weapons: true, weaponOptions: HeldGuns.Options());
        s.Seconds(2.5f);
        var rng = new Random(3);
        float farthest = 0f;
        int frames = (int)(20f * fps), every = (int)(fps / 3f);
        for (int i = 0; i < frames; i++)
        {
            if (i % every == 0)
            {
                s.Stick((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
                s.Hold("Lean Left", rng.NextDouble() < 0.3);
                s.Hold("Lean Right", rng.NextDouble() < 0.3);
                s.Hold("Sprint", rng.NextDouble() < 0.3);
                s.Hold("Fire", rng.NextDouble() < 0.4);
                Engine.Input.State.SetAxis("Mouse X", (float)(rng.NextDouble() * 4 - 2) * 60f / fps);
            }
            s.Host.RunFrame(1f / fps);
            farthest = MathF.Max(farthest, s.Rig.weaponObj.Transform.LocalPosition.Length());
        }
        return farthest;
    }

    [Fact]
    public void The_weapon_swings_as_far_at_20_or_30_frames_per_second_as_at_144_while_strafing_leaning_and_sprinting()
    {
        float at144 = FarthestWeaponOffset(144f);
        foreach (var fps in new[] { 20f, 30f })
        {
            float slow = FarthestWeaponOffset(fps);
            Assert.True(slow < at144 * 1.3f && slow < 0.45f, $"at {fps} fps the weapon strays {slow} from its place, against {at144} at 144");
        }
    }
}
