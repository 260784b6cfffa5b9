namespace Skarnvale.Content;

/// <summary>
/// Seeded, tileable value noise for making textures: the lattice wraps every <c>period</c> cells,
/// so a texture built from it repeats without seams. Same seed, same result, on every machine.
/// </summary>
public static class Noise
{
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h *= 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x165667B1u;
            h ^= h >> 13;
            return h;
        }
    }

    /// <summary>Uniform 0..1 from a lattice point.</summary>
    public static float Random01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    static int Wrap(int v, int period) => ((v % period) + period) % period;

    /// <summary>Smooth value noise in 0..1 at (x, y) in lattice units, repeating every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, int period, int seed) => Value(x, y, period, period, seed);

    /// <summary>Value noise repeating every <paramref name="periodX"/> cells across and <paramref name="periodY"/> down (for streaks).</summary>
    public static float Value(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        int xa = Wrap(x0, periodX), xb = Wrap(x0 + 1, periodX), ya = Wrap(y0, periodY), yb = Wrap(y0 + 1, periodY);
        float a = Random01(xa, ya, seed), b = Random01(xb, ya, seed), c = Random01(xa, yb, seed), d = Random01(xb, yb, seed);
        float top = a + (b - a) * sx, bottom = c + (d - c) * sx;
        return top + (bottom - top) * sy;
    }

    /// <summary>
    /// Fractal noise in 0..1 at texture coordinates u, v in 0..1: <paramref name="octaves"/> layers
    /// starting at <paramref name="baseCells"/> cells across, each twice as fine and half as strong.
    /// </summary>
    public static float Fbm(float u, float v, int baseCells, int octaves, int seed, float persistence = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u * cells, v * cells, cells, seed + o * 1013) * amp;
            norm += amp;
            amp *= persistence;
            cells *= 2;
        }
        return sum / norm;
    }

    /// <summary>Distance to the nearest feature point of a tileable cell grid (0 at a point, about 1 between).</summary>
    public static float Cellular(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = 9f;
        for (int oy = -1; oy <= 1; oy++)
            for (int ox = -1; ox <= 1; ox++)
            {
                int gx = cx + ox, gy = cy + oy;
                int wx = Wrap(gx, cells), wy = Wrap(gy, cells);
                float px = gx + Random01(wx, wy, seed), py = gy + Random01(wx, wy, seed + 7);
                float d = (px - x) * (px - x) + (py - y) * (py - y);
                if (d < best) best = d;
            }
        return MathF.Sqrt(best);
    }
}
