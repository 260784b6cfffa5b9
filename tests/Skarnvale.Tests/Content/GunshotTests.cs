/*
 * Takes each gun's shot from the sound bank and measures it as raw samples at 44100 per second.
 * One theory runs per gun name: it finds the peak, compares the energy of the first 5 ms with that
 * of its sample-to-sample change, then checks how far the level has fallen by the time the gun
 * could fire again.
 */
using Skarnvale.Content;
using Xunit.Abstractions;

namespace Skarnvale.Tests.Content;

/// <summary>Gunshots as a listener hears them: a sharp bright crack first, then a body that dies away between shots.</summary>
public class GunshotTests
{
    readonly ITestOutputHelper output;
    public GunshotTests(ITestOutputHelper output) => this.output = output;

    static double WindowRms(float[] x, double from, double to)
    {
        // Seconds become indices kept inside the clip with b never below a; an empty window sums
        // to 0 and is divided by 1, giving 0.
        int a = Math.Clamp((int)(from * 44100), 0, x.Length), b = Math.Clamp((int)(to * 44100), a, x.Length);
        double sum = 0;
        for (int i = a; i < b; i++) sum += x[i] * x[i];
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    /// <summary>
    /// The floor turns silence into -180 dB instead of minus infinity.
    /// </summary>
    static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-9));

    public static IEnumerable<object[]> Guns => SoundBank.Names.Guns.Select(g => new object[] { g });

    [Theory]
    [MemberData(nameof(Guns))]
    public void A_shot_starts_with_its_loudest_bright_crack_and_an_automatic_one_dies_away_before_the_next(string gun)
    {
        var x = SoundBank.Samples(SoundBank.Names.Shot(gun));
        int peakAt = 0;
        for (int i = 1; i < x.Length; i++) if (MathF.Abs(x[i]) > MathF.Abs(x[peakAt])) peakAt = i;
        double peakMs = peakAt * 1000.0 / 44100;

        // Brightness of the first 5 ms: the first difference (a crude high-pass) against the signal; a 2 kHz tone
        // gives 0.28, white noise 1.4.
        var onset = x.AsSpan(0, 44100 / 200).ToArray();
        // Element 0 stays zero, since the first sample has no predecessor.
        var diff = new float[onset.Length];
        for (int i = 1; i < onset.Length; i++) diff[i] = onset[i] - onset[i - 1];
        double bright = WindowRms(diff, 0, 0.005) / Math.Max(1e-9, WindowRms(onset, 0, 0.005));

        var settings = GunCatalog.Guns.First(g => g.Name == gun);
        double gap = settings.FireRate;
        // Positive means quieter; a clip that ends before the gap leaves an empty second window,
        // which counts as -180 dB.
        double drop = Db(WindowRms(x, 0, 0.01)) - Db(WindowRms(x, gap - 0.01, gap));
        output.WriteLine($"{gun}: peak at {peakMs:0.0} ms, onset brightness {bright:0.00}, {drop:0.0} dB down at {gap * 1000:0} ms");
        Assert.InRange(peakMs, 0, 8);
        Assert.True(bright > 0.35, $"dull onset {bright:0.00}");
        if (!settings.SemiAuto && gap < 0.2) Assert.True(drop >= 15, $"only {drop:0.0} dB down when the next shot comes");
    }
}
