/*
 * Loads a real mission without a display and counts the ground spots from which a standing shooter
 * could hit the marksman on his post. Spots are tried on rings around him, moved onto the
 * navigation mesh and then tested by rays to his head and chest.
 */
using System.Numerics;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Storage;
using Skarnvale.Enemies;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Scenes;

/// <summary>A marksman posted high up can be shot from the ground within 36 m of him: a man nobody
/// can see leaves his mission unwinnable with one kill to go.</summary>
public class HighPostSightTests
{
    [Theory]
    [InlineData(4, "EnemyPost1")]   // the control tower's cab
    public void The_marksman_on_his_post_is_in_a_shot_s_line_from_walkable_ground(int mission, string post)
    {
        var host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(mission);
        host.StepSeconds(0.5f);
        // Single throws if the post's id is absent or appears twice, so a renamed post fails here
        // and not as a count of zero.
        var s = CharacterRoster.All.Single(c => c.id == post);
        var head = s.parts.head.Transform.Position;
        var chest = s.root.Transform.Position + Vector3.UnitY * 1.25f;
        var hits = new RaycastHit[8];
        int spots = 0;
        // Seven rings, from 12 to 36 m, with 24 directions each give 168 spots to try.
        for (int dist = 12; dist <= 36; dist += 4)
            for (int a = 0; a < 360; a += 15)
            {
                var ground = new Vector3(head.X + dist * MathF.Cos(a * Mathx.Deg2Rad), 0f, head.Z + dist * MathF.Sin(a * Mathx.Deg2Rad));
                // Spots with no walkable ground within 0.5 m are left out; the rest use the point
                // found on the mesh, so the eye stands at true ground height.
                if (!NavWorld.Current.SamplePosition(ground, 0.5f, out var on)) continue;
                var eye = on + Vector3.UnitY * 1.6f;
                if (Reaches(eye, head) || Reaches(eye, chest)) spots++;
            }
        Assert.True(spots >= 5, $"{post} of mission {mission} is in a shot's line from only {spots} ground spots");

        // True when the first thing that would stop the shot belongs to the marksman. Triggers and
        // breakable panes are passed over, and the first hit left decides, so the hits have to
        // come nearest first.
        bool Reaches(Vector3 eye, Vector3 p)
        {
            var d = p - eye;
            float len = d.Length();
            // Half a metre is added so that the ray does not end just at the surface of the
            // target.
            int n = Physics.RaycastNonAlloc(eye, d / len, hits, len + 0.5f, Layers.ShotMask);
            for (int i = 0; i < n; i++)
            {
                var c = hits[i].collider;
                if (c == null || c.isTrigger || c.SceneObject.Layer == Layers.Breakable) continue;   // panes give way
                return c.Transform.IsChildOf(s.root.Transform);
            }
            return false;
        }
    }
}
