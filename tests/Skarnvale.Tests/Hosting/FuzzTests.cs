/*
 * Builds replay text and profile bytes from random draws and feeds them to the replay parser, the
 * profile store, the program in-process and child processes. Replay and Profile are the
 * generators, and each test hands them its own Random with a constant seed. Repeatability rests on
 * the order of the draws: one r.Next call added or removed changes the cases after it.
 * Store.Current and Log.Sink are static and outlive a test, so Dispose sets both again.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.Hosting;

/// <summary>
/// Random and malformed replays and profiles from a fixed seed: read in-process by the hundred, played by the
/// whole program a few dozen times and as real processes a handful. Only exit codes 0 and 2, no hang, no
/// exception text.
/// </summary>
public class FuzzTests : IDisposable
{
    /// <summary>
    /// Process id and GUID keep test runs that overlap out of each other's folders.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-fuzz-{Environment.ProcessId}-{Guid.NewGuid():N}");
    /// <summary>
    /// Real control names, so that an undamaged line can get past the parser's check of names.
    /// </summary>
    static readonly string[] Controls = ControlBindings.Defaults.Select(d => d.Control).ToArray();

    public FuzzTests()
    {
        Directory.CreateDirectory(dir);
        Log.Sink = null;
    }

    public void Dispose()
    {
        // Swaps in a memory store before the folder goes, so that later code does not use a store
        // whose files have been deleted.
        Store.Current = ProfileStore.InMemory();
        Log.Sink = Console.Error;
        // A file still in use must not fail the test; the folder is then left behind.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Besides ordinary values this holds 1e39, which is finite as a double but beyond the largest
    /// float, the names of non-finite values, a decimal comma, hex, an empty string, and 1e-45,
    /// which rounds to the smallest float above zero.
    /// </summary>
    static readonly string[] Numbers =
    {
        "0", "1", "-1", "0.25", "-0.5", "1e15", "-1e15", "1e19", "1e20", "1e38", "-1e38", "3.4028235E+38",
        "1e39", "NaN", "Infinity", "-Infinity", "1,5", "abc", "", "99999999999999999999", "-0", "0x10", "1e-45",
    };

    // Values a replay may hold, however large: these parse.
    static readonly string[] FiniteNumbers = { "0", "1", "-1", "0.25", "-0.5", "1e15", "-1e15", "1e19", "1e20", "1e38", "-1e38", "3.4028235E+38", "-0", "1e-45" };

    static string Name(Random r, bool damaged)
    {
        string n = Controls[r.Next(Controls.Length)];
        if (!damaged) return n;
        // Half the draws leave the name whole. The others change its case, insert one ASCII
        // character, possibly a control character, or cut it short, possibly to nothing.
        return r.Next(6) switch
        {
            0 => n.ToUpperInvariant(),
            1 => n.Insert(r.Next(n.Length), ((char)r.Next(0, 0x80)).ToString()),
            2 => n[..r.Next(n.Length)],
            _ => n,
        };
    }

    /// <summary>Well-formed lines with values of any size; <paramref name="damaged"/> mixes in every kind of damage.</summary>
    public static string Replay(Random r, bool damaged = true, int firstFrame = 0)
    {
        var sb = new StringBuilder();
        int frame = firstFrame, lines = r.Next(0, 40);
        string Num() => damaged ? Numbers[r.Next(Numbers.Length)] : FiniteNumbers[r.Next(FiniteNumbers.Length)];
        for (int i = 0; i < lines; i++)
        {
            // About one line in three moves on by 0 to 19 frames and the rest stay on the same
            // frame, so frame numbers do not run backwards unless damage makes them.
            frame += r.Next(3) == 0 ? r.Next(0, 20) : 0;
            string f = damaged && r.Next(30) == 0 ? Num() : frame.ToString(CultureInfo.InvariantCulture);
            // Undamaged text draws from the first eight kinds of line, damaged text from fourteen.
            // The later kinds bring runs of up to 5999 equal characters, random characters, and
            // frames that may step back by up to 4.
            sb.Append(r.Next(damaged ? 14 : 8) switch
            {
                0 => $"{f} down {Name(r, damaged)}",
                1 => $"{f} up {Name(r, damaged)}",
                2 or 3 => $"{f} axis {Name(r, damaged)} {Num()}",
                4 => $"{f} pointer {Num()} {Num()} {(r.Next(2) == 0 ? "held" : "up")}",
                5 => $"{f} pointer none",
                6 => $"{f} back",
                7 => $"{f} scroll {Num()}",
                8 => $"{f} dt {(damaged ? Num() : "0.0069")}",
                9 when !damaged => $"# {Num()}",
                9 => r.Next(4) == 0 ? $"{f} end" : $"# {Num()}",
                10 => new string((char)r.Next(0, 0x100), r.Next(1, 6000)),
                11 => string.Concat(Enumerable.Range(0, r.Next(1, 30)).Select(_ => (char)r.Next(0, 0x3000))),
                12 => $"{frame - r.Next(0, 5)} down Fire",
                _ => $"{f} {Name(r, damaged)}",
            });
            // Mixes both line endings within one text.
            sb.Append(r.Next(10) == 0 ? "\r\n" : "\n");
        }
        return sb.ToString();
    }

    /// <summary>A profile as the store writes it with random values, then perhaps damaged.</summary>
    public static byte[] Profile(Random r)
    {
        var sb = new StringBuilder("{\"version\":1,\"values\":{");
        int n = r.Next(0, 30);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            // One key in five is TotalDoller and a quarter of the rest, again one in five overall,
            // is TotalMedal. The others are k0 to k99, so the same key can occur twice.
            string key = r.Next(5) == 0 ? "TotalDoller" : r.Next(4) == 0 ? "TotalMedal" : "k" + r.Next(100);
            string num = Numbers[r.Next(Numbers.Length)];
            // An int gets 1 in place of an empty or comma number, but abc or NaN still goes in
            // bare and spoils the JSON. An unquoted float must be finite only as a double, so 1e39
            // gets through although no float can hold it. The last kind can pair a type with a
            // value of another type, such as int with true.
            sb.Append('"').Append(key).Append("\":").Append(r.Next(5) switch
            {
                0 => $"{{\"t\":\"int\",\"v\":{(num.Length > 0 && !num.Contains(',') ? num : "1")}}}",
                1 => $"{{\"t\":\"float\",\"v\":\"{num}\"}}",
                2 => $"{{\"t\":\"float\",\"v\":{(double.TryParse(num, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? num : "2.5")}}}",
                3 => $"{{\"t\":\"string\",\"v\":\"{num}\\u0000\"}}",
                _ => $"{{\"t\":\"{(r.Next(2) == 0 ? "int" : "bool")}\",\"v\":{(r.Next(2) == 0 ? "true" : "-123")}}}",
            });
        }
        sb.Append("}}");
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(sb.ToString()));
        // These three bytes are the UTF-8 byte order mark.
        if (r.Next(4) == 0) bytes.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF });
        // Three draws in six leave the bytes alone. The others cut the end off, overwrite five
        // random positions, or replace the whole profile with up to 199 random bytes.
        switch (r.Next(6))
        {
            case 0: bytes = bytes.Take(r.Next(bytes.Count + 1)).ToList(); break;
            case 1: for (int k = 0; k < 5 && bytes.Count > 0; k++) bytes[r.Next(bytes.Count)] = (byte)r.Next(256); break;
            case 2: bytes = Enumerable.Range(0, r.Next(0, 200)).Select(_ => (byte)r.Next(256)).ToList(); break;
        }
        return bytes.ToArray();
    }

    [Fact]
    public void Hundreds_of_random_replays_parse_or_are_refused_with_a_line_number()
    {
        var r = new Random(20261225);
        int refused = 0;
        for (int i = 0; i < 400; i++)
        {
            string text = Replay(r);
            try
            {
                var replay = Engine.Replay.Parse(text, Controls);
                // Text such as 1e38 may be accepted, but the value kept must lie within -3600 to
                // 3600. Positions need only be finite.
                Assert.All(replay.Events, e => Assert.True(float.IsFinite(e.Value) && MathF.Abs(e.Value) <= 3600f && float.IsFinite(e.Position.X) && float.IsFinite(e.Position.Y)));
            }
            catch (ReplayFormatException e)
            {
                refused++;
                Assert.True(e.LineNumber >= 1);
                // A message that quotes its input must not pass on control characters, nor grow
                // with a line that may be thousands of characters long.
                Assert.DoesNotContain(e.Message, c => char.IsControl(c));
                Assert.True(e.Message.Length < 1000, e.Message);
            }
        }
        Assert.InRange(refused, 50, 399);   // the generator makes both kinds
    }

    [Fact]
    public void Hundreds_of_random_profiles_open_and_save_without_an_exception()
    {
        var r = new Random(1225);
        for (int i = 0; i < 300; i++)
        {
            string folder = Path.Combine(dir, "p" + i);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, ProfileStore.FileName), Profile(r));
            // About a third of the folders also get a backup, which may be damaged itself, so the
            // store meets both files in mixed states.
            if (r.Next(3) == 0) File.WriteAllBytes(Path.Combine(folder, ProfileStore.FileName + ".bak"), Profile(r));
            var s = new ProfileStore(folder, new[] { "TotalDoller", "TotalMedal" });
            // The generator does write negative amounts for these two names, yet they must read as
            // zero or more.
            Assert.True(s.GetInt("TotalDoller") >= 0 && s.GetInt("TotalMedal") >= 0);
            Assert.True(float.IsFinite(s.GetFloat("k" + r.Next(100))));
            s.SetInt("TotalDoller", i);
            s.Flush();
            Assert.False(s.SaveFailing);
            // Opens a second store on the same folder, which proves that the value reached the
            // disk and not just the first store's memory.
            Assert.Equal(i, new ProfileStore(folder).GetInt("TotalDoller"));
        }
    }

    [Fact]
    public void The_program_given_random_replays_and_profiles_ends_with_0_or_2()
    {
        var r = new Random(77);
        var codes = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            string profile = Path.Combine(dir, "run" + i);
            Directory.CreateDirectory(profile);
            File.WriteAllBytes(Path.Combine(profile, ProfileStore.FileName), Profile(r));
            // Every other replay starts a mission first, so the damage lands on the player too.
            string replay = Path.Combine(dir, $"run{i}.txt");
            // Generated lines start at frame 11, where the opening clicks end, so the joined text
            // stays in frame order. One run in three is damaged.
            File.WriteAllText(replay, (i % 2 == 0 ? "" : "5 pointer 640 360 up\n10 down Fire\n11 up Fire\n") + Replay(r, damaged: i % 3 == 0, firstFrame: 11).Replace("\0", ""));
            var err = new StringWriter();
            var app = new GameApp { Out = new StringWriter(), Err = err, DisplayCheck = () => (false, "no display in this test") };
            // Runs on another thread so that the wait below can turn a hang into a failure.
            var run = Task.Run(() => app.Run(new[] { "--headless", "--play", replay, "--frames", "40", "--report", "--profile", profile }));
            Assert.True(run.Wait(TimeSpan.FromSeconds(60)), $"run {i} did not end");
            Assert.True(run.Result is 0 or 2, $"run {i}: exit {run.Result}\n{err}");
            Assert.DoesNotContain("Exception", err.ToString());
            codes.Add(run.Result);
        }
        // Both codes must turn up over the 30 runs; if the inputs were all accepted or all
        // refused, this would fail.
        Assert.Equal(new[] { 0, 2 }, codes.Order());
    }

    [Fact]
    public void A_handful_of_real_runs_with_huge_values_play_to_the_end_with_no_unhandled_exception()
    {
        var r = new Random(4);
        for (int i = 0; i < 2; i++)
        {
            string profile = Path.Combine(dir, "proc" + i);
            Directory.CreateDirectory(profile);
            File.WriteAllBytes(Path.Combine(profile, ProfileStore.FileName), Profile(r));
            string replay = Path.Combine(dir, $"proc{i}.txt");
            // The menu's PLAY, then the first mission's tile; the mission is up before frame 140.
            File.WriteAllText(replay, "30 pointer 230 227 held\n31 pointer 230 227 up\n60 pointer 164 544 held\n61 pointer 164 544 up\n"
                + "140 axis Mouse X 1e38\n141 axis Joystick Move X 1e20\n" + Replay(r, damaged: false, firstFrame: 141));
            var info = new ProcessStartInfo("dotnet");
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Skarnvale.dll"), "--headless", "--play", replay, "--frames", "190", "--report", "--profile", profile })
                info.ArgumentList.Add(a);
            // These replays are well formed, so exit code 2 is not accepted here as it is
            // in-process.
            var (code, _, stderr) = ProcessRun.Run(info, 60_000);
            Assert.True(code == 0, $"process {i}: exit {code}\n{stderr}");   // a sound replay, however large its values
            Assert.DoesNotContain("Unhandled exception", stderr);
            // Stack trace lines begin this way, so this also catches a trace printed for a handled
            // exception.
            Assert.DoesNotContain("   at ", stderr);
        }
    }
}
