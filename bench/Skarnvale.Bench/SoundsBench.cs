using System.Diagnostics;
using Skarnvale.Content;

namespace Skarnvale.Bench;

/// <summary>
/// Times the synthesis of the whole sound bank and, given a folder, writes every clip there as a 16-bit WAV to
/// listen to: `-- sounds OUTDIR`.
/// </summary>
public sealed class SoundsBench : IBenchGroup
{
    public string Name => "sounds";

    public int Run(string[] args)
    {
        // First build in a fresh process: what the game pays at load time, code warm-up included.
        var sw = Stopwatch.StartNew();
        SoundBank.BuildAll();
        Program.Figure("sounds_generate", sw.Elapsed.TotalMilliseconds, "ms");

        double warm = Program.Median(3, () => { foreach (var n in SoundBank.All) SoundBank.Build(n); });
        Program.Figure("sounds_generate_warm", warm * 1000, "ms");
        double music = Program.Median(5, () => SoundBank.Build(SoundBank.Names.Music));
        Program.Figure("sounds_music", music * 1000, "ms");

        double seconds = SoundBank.All.Sum(n => SoundBank.Get(n).Seconds);
        Program.Figure("sounds_clips", SoundBank.All.Count, "clips");
        Program.Figure("sounds_total_audio", seconds, "s");

        // The slowest recipes, to know where to look when the bank gets slow.
        var slow = SoundBank.All.Select(n => (n, t: Program.Median(3, () => SoundBank.Build(n)))).OrderByDescending(p => p.t).Take(5);
        foreach (var (n, t) in slow) Program.Figure("sounds_build_" + n, t * 1000, "ms");

        if (args.Length > 0)
        {
            Directory.CreateDirectory(args[0]);
            foreach (var n in SoundBank.All)
            {
                var clip = SoundBank.Get(n);
                WriteWav(Path.Combine(args[0], n + ".wav"), clip.Samples, clip.SampleRate);
            }
            Console.WriteLine($"wrote {SoundBank.All.Count} clips to {args[0]}");
        }
        return 0;
    }

    static void WriteWav(string path, float[] samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
