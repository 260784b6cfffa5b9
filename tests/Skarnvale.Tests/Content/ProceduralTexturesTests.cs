/*
 * Makes surface textures at small sizes and checks their pixels directly. The theory runs for each
 * enum value, so a new surface is covered without a change here; the fact covers sharing, alpha
 * and refused sizes.
 */
using Skarnvale.Content;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Tests.Content;

public class ProceduralTexturesTests
{
    public static TheoryData<SurfaceTexture> Kinds => new(Enum.GetValues<SurfaceTexture>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_surface_is_deterministic_varied_and_seamless_when_repeated(SurfaceTexture kind)
    {
        var a = ProceduralTextures.Make(kind, seed: 3, size: 64);
        var again = ProceduralTextures.Make(kind, seed: 3, size: 64);
        var other = ProceduralTextures.Make(kind, seed: 4, size: 64);
        Assert.Equal(a.pixels, again.pixels);
        Assert.NotEqual(a.pixels, other.pixels);

        // Not a flat fill.
        var distinct = new HashSet<int>();
        // Red, green and blue are packed into one integer per pixel; the fourth byte, alpha, is
        // left out of the count.
        for (int i = 0; i < a.pixels.Length; i += 4) distinct.Add(a.pixels[i] | a.pixels[i + 1] << 8 | a.pixels[i + 2] << 16);
        Assert.True(distinct.Count > 40, $"{kind}: only {distinct.Count} colours");

        // Across the wrap seam the picture changes no more than between ordinary neighbours.
        double inner = 0, seam = 0;
        for (int y = 0; y < 64; y++)
        {
            // Each pass adds one pair across the left-right seam and one across the top-bottom
            // seam, 128 in all. Dividing by 63 below scales the inner sum to 128 average pairs, so
            // the two totals compare directly.
            seam += Diff(a, 63, y, 0, y) + Diff(a, y, 63, y, 0);
            for (int x = 0; x < 63; x++) inner += (Diff(a, x, y, x + 1, y) + Diff(a, y, x, y, x + 1)) / 63.0;
        }
        // The extra 64 is half a level per pair, which keeps nearly flat surfaces from failing on
        // rounding.
        Assert.True(seam <= inner * 3 + 64, $"{kind}: seam {seam:0} against neighbours {inner:0}");
    }

    /// <summary>
    /// Sums the three colour differences, 0 to 765; alpha is ignored.
    /// </summary>
    static int Diff(Texture t, int x0, int y0, int x1, int y1)
    {
        var p = t.GetPixel(x0, y0); var q = t.GetPixel(x1, y1);
        return Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
    }

    [Fact]
    public void Shared_textures_are_made_once_and_see_through_surfaces_carry_alpha()
    {
        Assert.Same(ProceduralTextures.Get(SurfaceTexture.Brick), ProceduralTextures.Get(SurfaceTexture.Brick));
        var glass = ProceduralTextures.Make(SurfaceTexture.Glass, size: 32);
        Assert.True(glass.GetPixel(16, 16).a < 200);
        Assert.True(GameMaterials.Get(SurfaceTexture.Glass).transparent);
        Assert.Equal(255, ProceduralTextures.Make(SurfaceTexture.Concrete, size: 32).GetPixel(5, 5).a);
        // Size 100 must be refused, not rounded to a size that works.
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralTextures.Make(SurfaceTexture.Sand, size: 100));
    }
}
