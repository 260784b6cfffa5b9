using System.Numerics;
using Skarnvale.Engine.Navigation;

namespace Skarnvale.Engine.Tests.Navigation;

/// <summary>Small levels for navigation tests. Ground tops are at y = 0.</summary>
static class NavFixtures
{
    public static NavBuildInput Ground(float half = 10f)
    {
        var input = new NavBuildInput();
        input.AddBox(new Vector3(0, -0.5f, 0), new Vector3(half, 0.5f, half));
        return input;
    }

    /// <summary>A wall standing on the ground, given by its two ends on the ground plane.</summary>
    public static void Wall(NavBuildInput input, Vector2 a, Vector2 b, float thickness = 0.4f, float height = 2f)
    {
        var mid = (a + b) / 2; var d = b - a;
        float yaw = MathF.Atan2(d.X, d.Y); // rotating +Z by yaw about Y gives the wall's direction
        input.AddBox(new Vector3(mid.X, height / 2, mid.Y), new Vector3(thickness / 2, height / 2, d.Length() / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    public static float Length(List<Vector3> path)
    {
        float len = 0;
        for (int i = 1; i < path.Count; i++) len += Vector3.Distance(path[i - 1], path[i]);
        return len;
    }

    /// <summary>Smallest ground-plane distance from any point of the path to segment a-b (walls are thin boxes).</summary>
    public static float Clearance(List<Vector3> path, Vector2 a, Vector2 b)
    {
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            var p = new Vector2(path[i - 1].X, path[i - 1].Z); var q = new Vector2(path[i].X, path[i].Z);
            int steps = Math.Max(1, (int)(Vector2.Distance(p, q) / 0.02f));
            for (int k = 0; k <= steps; k++) best = MathF.Min(best, SegmentDistance(Vector2.Lerp(p, q, k / (float)steps), a, b));
        }
        return best;
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
