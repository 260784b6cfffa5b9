using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Scenes.Level;

/// <summary>
/// The land round a square playing area: four backdrop patches of rolling terrain that rise from the boundary
/// towards the horizon. The meshes are plain data (made off the frame thread); the patches draw on the backdrop
/// layer and nothing stands on them but trees and far buildings at <see cref="Height"/>.
/// </summary>
public sealed class HillRing
{
    /// <summary>Half the playing area's side; the land starts a little beyond it.</summary>
    public float half = 60f;
    public float far = 260f;
    /// <summary>Height of the land at its highest, in metres.</summary>
    public float scale = 40f;
    /// <summary>How soon the land climbs past the boundary (1: as Mission 1's hills; more: steeper).</summary>
    public float steepness = 1f;
    public int seed = 9;
    /// <summary>How far below the playing area the land starts (a ridge top or a plateau); it rises from there.</summary>
    public float drop;
    public Surface surface = Surface.Grass;

    float Inner => half + 2f;

    public IReadOnlyList<(string name, float x0, float x1, float z0, float z1)> Patches => new[]
    {
        ("Hills North", -far, far, Inner, far),
        ("Hills South", -far, far, -far, -Inner),
        ("Hills East", Inner, far, -Inner, Inner),
        ("Hills West", -far, -Inner, -Inner, Inner),
    };

    /// <summary>Height of the land at a point (0 inside the boundary, less <see cref="drop"/>).</summary>
    public float Height(float x, float z) => Rise(x, z) - drop;

    float Rise(float x, float z)
    {
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - half - 4f;
        float rise = MathF.Max(0f, edge) * steepness / 120f;
        float hills = Noise.Fbm(x / 500f + 0.5f, z / 500f + 0.5f, 5, 4, seed);
        return MathF.Min(1f, rise * rise * (0.6f + 0.8f * hills) + MathF.Max(0f, edge) * 0.0015f * steepness) * scale;
    }

    /// <summary>The patches' meshes from heights 5 m apart.</summary>
    public Mesh[] Meshes() => Patches.Select(p =>
    {
        var (_, x0, x1, z0, z1) = p;
        int cols = Math.Max(2, (int)((x1 - x0) / 5f)), rows = Math.Max(2, (int)((z1 - z0) / 5f));
        var h = new float[rows + 1, cols + 1];
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++)
                h[r, c] = Rise(x0 + (x1 - x0) * c / cols, z0 + (z1 - z0) * r / rows) / scale;
        return LevelKit.TerrainMesh(new Vector3(x1 - x0, scale, z1 - z0), h, surface);
    }).ToArray();

    public void Place(LevelKit kit, int patch, Mesh mesh)
    {
        var (name, x0, x1, z0, z1) = Patches[patch];
        kit.Backdrop(() => kit.Terrain(new Vector3((x0 + x1) * 0.5f, -drop, (z0 + z1) * 0.5f), mesh, surface, name));
    }

    /// <summary>Points on a golden-angle spiral between <paramref name="r0"/> and <paramref name="r1"/> from the centre, on the land, skipping the inside of the boundary.</summary>
    public IEnumerable<Vector3> Scatter(int count, float r0, float r1, int salt = 0)
    {
        for (int i = 0; i < count; i++)
        {
            float a = i * 2.399f + salt, r = r0 + ((i * 37 + salt * 11) % 97) / 97f * (r1 - r0);
            float x = MathF.Cos(a) * r, z = MathF.Sin(a) * r;
            if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) < half + 8f) continue;
            yield return new Vector3(x, Height(x, z) - 0.2f, z);
        }
    }
}
