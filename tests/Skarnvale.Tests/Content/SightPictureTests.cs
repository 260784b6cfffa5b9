using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Tests.Content;

/// <summary>
/// The sight picture of every gun aimed down its sights, as the eye sees it: the model (hands included) is put in
/// its aim pose and each triangle projected onto the view, then a grid of view directions is tested against them.
/// The aim point and the target just above it stay clear, and the gun takes a modest share of the view's centre.
/// </summary>
public class SightPictureTests
{
    const float Step = 0.25f; // degrees between probed directions

    public static IEnumerable<object[]> AimedGuns => GunCatalog.Guns.Where(g => g.Name != "Sniper").Select(g => new object[] { g.Name });

    [Theory]
    [MemberData(nameof(AimedGuns))]
    public void The_aimed_gun_leaves_the_target_visible(string name)
    {
        GameHost.CreateHeadless();
        var tris = AimedTriangles(GunCatalog.Guns.First(g => g.Name == name));
        // Where the target is: just above the aim point, up to 2 degrees and 1.5 either side.
        float target = Covered(tris, -1.5f, 1.5f, 0.4f, 2f);
        Assert.True(target < 0.12f, $"{name}: the sights cover {target:P0} of the target above the aim point");
        // The centre of the view, 10 degrees each way: the sights frame it, they do not fill it.
        float centre = Covered(tris, -10f, 10f, -10f, 10f);
        Assert.True(centre < 0.4f, $"{name}: the gun covers {centre:P0} of the view's centre");
    }

    /// <summary>The held model's triangles in the aim pose, as (x, y) view angles in degrees; nearer than 2 cm dropped.</summary>
    static List<(Vector2 a, Vector2 b, Vector2 c)> AimedTriangles(GunSettings gun)
    {
        var parent = new SceneObject("Weapon");
        var model = GunModels.Build(parent, gun, inHand: true, out var pose);
        model.Transform.LocalPosition = pose.aimPosition;
        model.Transform.LocalRotation = Quaternion.Identity;
        var list = new List<(Vector2, Vector2, Vector2)>();
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true))
        {
            // The muzzle flash is not there at rest; sight glass is seen through.
            string n = r.SceneObject.Name;
            if (r.mesh == null || n.StartsWith("Flash") || n.Contains("SightGlass")) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var v = r.mesh.positions.Select(p => Vector3.Transform(p, m)).ToArray();
            for (int i = 0; i + 2 < r.mesh.indices.Length; i += 3)
            {
                Vector3 p0 = v[r.mesh.indices[i]], p1 = v[r.mesh.indices[i + 1]], p2 = v[r.mesh.indices[i + 2]];
                if (p0.Z < 0.02f || p1.Z < 0.02f || p2.Z < 0.02f) continue;
                list.Add((Angles(p0), Angles(p1), Angles(p2)));
            }
        }
        return list;
    }

    static Vector2 Angles(Vector3 p) => new(MathF.Atan2(p.X, p.Z) * 180f / MathF.PI, MathF.Atan2(p.Y, p.Z) * 180f / MathF.PI);

    static float Covered(List<(Vector2 a, Vector2 b, Vector2 c)> tris, float x0, float x1, float y0, float y1)
    {
        int hit = 0, all = 0;
        for (float y = y0; y <= y1 + 1e-3f; y += Step)
            for (float x = x0; x <= x1 + 1e-3f; x += Step)
            {
                all++;
                var p = new Vector2(x, y);
                foreach (var (a, b, c) in tris)
                    if (Inside(p, a, b, c)) { hit++; break; }
            }
        return hit / (float)all;
    }

    static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        if (MathF.Abs(Cross(c, a, b)) < 1e-6f) return false; // a collapsed triangle (a part scaled away) hides nothing
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
