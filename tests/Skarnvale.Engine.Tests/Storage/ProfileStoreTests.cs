/*
 * Tests ProfileStore, which keeps ints, floats and strings by key in one JSON file, and the static
 * Store facade in front of it. Tests write through one store and open another on the same
 * temporary folder to see what reached the disk. A save writes a temp file, renames the main file
 * to the backup and then the temp file to the main name; SaveStageHook can stop it between these
 * stages, and reopening must then find a whole profile. Unreadable files are set aside under a new
 * name. The static log is checked too, since trouble is to be reported in a single warning.
 */
using System.Runtime.InteropServices;
using System.Text;
using Skarnvale.Engine.Storage;

namespace Skarnvale.Engine.Tests.Storage;

public sealed class ProfileStoreTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case a folder of its own, so cases and runs can't meet on disk.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "skarnvale-store-tests", Guid.NewGuid().ToString("N"));
    string Folder => Path.Combine(root, "profile");
    string MainFile => Path.Combine(Folder, "profile.json");
    string BackupFile => MainFile + ".bak";

    public ProfileStoreTests()
    {
        Directory.CreateDirectory(Folder);
        Log.Sink = null;
        // The log is static; entries from other tests would upset the checks for a single warning.
        Log.Clear();
    }

    public void Dispose()
    {
        Store.Current = null;
        // Clean-up must not fail a test, for instance when the folder is already gone.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static int Warnings => Log.Recent.Count(e => e.Level == LogLevel.Warning);

    /// <summary>
    /// A new store on the same folder sees what has reached the disk, not what another store still
    /// holds in memory.
    /// </summary>
    ProfileStore Reopen() => new(Folder);

    /// <summary>A good profile on disk holding TotalDoller = <paramref name="cash"/>, as the store writes it.</summary>
    byte[] GoodProfileBytes(int cash)
    {
        // Written in a scratch folder beside the profile, so the folder under test stays untouched
        // until the caller copies the bytes in.
        string scratch = Path.Combine(root, "scratch-" + cash);
        var s = new ProfileStore(scratch);
        s.SetInt("TotalDoller", cash);
        s.Flush();
        return File.ReadAllBytes(Path.Combine(scratch, "profile.json"));
    }

    [Fact]
    public void Values_of_all_three_types_read_back_at_once_and_after_reopening()
    {
        var s = Reopen();
        s.SetInt("TotalDoller", 1250);
        s.SetInt("Temp_percentage =3", -30);
        s.SetInt("min", int.MinValue);
        s.SetFloat("Total Time Played", 0.1f);
        s.SetFloat("big", float.MaxValue);
        s.SetFloat("nan", float.NaN);
        s.SetFloat("ninf", float.NegativeInfinity);
        s.SetString("name", "Ünïcode \"quoted\" \\ <tag> +");
        s.SetString("empty", "");
        // null is kept as an empty string, and the key exists, so the caller's default isn't used.
        s.SetString("null", null);
        s.SetInt("retyped", 5);
        s.SetString("retyped", "now a string");

        // NaN and the infinities live in memory; read back from the file they are 0 (see the repair table).
        foreach (var (store, reopened) in new[] { (s, false), (Flushed(s), true) })
        {
            Assert.Equal(1250, store.GetInt("TotalDoller"));
            Assert.Equal(-30, store.GetInt("Temp_percentage =3"));
            Assert.Equal(int.MinValue, store.GetInt("min"));
            Assert.Equal(0.1f, store.GetFloat("Total Time Played"));
            Assert.Equal(float.MaxValue, store.GetFloat("big"));
            // Assert.Equal uses Equals, for which NaN equals NaN; with == this check could not
            // pass.
            Assert.Equal(reopened ? 0f : float.NaN, store.GetFloat("nan"));
            Assert.Equal(reopened ? 0f : float.NegativeInfinity, store.GetFloat("ninf"));
            Assert.Equal("Ünïcode \"quoted\" \\ <tag> +", store.GetString("name"));
            Assert.Equal("", store.GetString("empty", "def"));
            Assert.Equal("", store.GetString("null", "def"));
            Assert.Equal("now a string", store.GetString("retyped"));
            Assert.True(store.HasKey("empty"));
        }
        Assert.Contains("\"nan\" NaN read as 0; \"ninf\" -Infinity read as 0", Assert.Single(Log.Recent, e => e.Level == LogLevel.Warning).Message);

        // Called while the array is being built, so s has been flushed by the first pass and must
        // still hold NaN in memory.
        ProfileStore Flushed(ProfileStore st) { st.Flush(); return Reopen(); }
    }

    [Fact]
    public void Missing_keys_give_the_callers_default_and_do_not_exist()
    {
        var s = Reopen();
        Assert.False(s.HasKey("TotalDoller"));
        Assert.Equal(0, s.GetInt("TotalDoller"));
        Assert.Equal(7, s.GetInt("TotalDoller", 7));
        Assert.Equal(0f, s.GetFloat("sensivity"));
        Assert.Equal(1.5f, s.GetFloat("sensivity", 1.5f));
        Assert.Equal("", s.GetString("name"));
        Assert.Equal("x", s.GetString("name", "x"));
        Assert.False(s.IsDirty);
        // 0 equals the default, yet writing it makes the key exist.
        s.SetInt("TotalDoller", 0);
        Assert.True(s.HasKey("TotalDoller"));
        Assert.False(s.HasKey("totaldoller"));
    }

    /// <summary>
    /// Floats read as int lose their fraction towards zero (-2.9 gives -2) and are clamped to the
    /// int range (3e9 gives 2147483647), while NaN gives the caller's default. Numbers read as
    /// string and strings read as numbers give the default too: "12" isn't parsed.
    /// </summary>
    public static TheoryData<object, string, object, object> CrossTypeCases => new()
    {
        // written, read as, caller's default, expected
        { 5, "float", 1f, 5f },
        { -7, "float", 1f, -7f },
        { 2.9f, "int", 1, 2 },
        { -2.9f, "int", 1, -2 },
        { float.NaN, "int", 9, 9 },
        { 3e9f, "int", 1, int.MaxValue },
        { float.NegativeInfinity, "int", 1, int.MinValue },
        { "12", "int", 4, 4 },
        { "1.5", "float", 2f, 2f },
        { 5, "string", "d", "d" },
        { 1.5f, "string", "d", "d" },
    };

    [Theory, MemberData(nameof(CrossTypeCases))]
    public void Reading_a_key_as_another_type_follows_the_cross_type_rule(object written, string readAs, object def, object expected)
    {
        var s = Reopen();
        switch (written)
        {
            case int i: s.SetInt("k", i); break;
            case float f: s.SetFloat("k", f); break;
            case string str: s.SetString("k", str); break;
        }
        s.Flush();
        // Read back from the file a value that is not finite is 0; the rule for it holds in memory.
        foreach (var store in written is float w && !float.IsFinite(w) ? new[] { s } : new[] { s, Reopen() })
        {
            object got = readAs switch
            {
                "int" => store.GetInt("k", (int)def),
                "float" => store.GetFloat("k", (float)def),
                _ => store.GetString("k", (string)def),
            };
            Assert.Equal(expected, got);
        }
    }

    [Fact]
    public void A_frame_of_many_writes_is_one_disk_write_and_unchanged_values_write_nothing()
    {
        var host = GameHost.CreateHeadless();
        var s = Reopen();
        host.AddSystem(s);

        // Twenty keys are written ten times each; the last round leaves 180 in Star 0 up to 199 in
        // Star 19.
        for (int i = 0; i < 200; i++) s.SetInt("Star " + (i % 20), i);
        s.SetFloat("sensivity", 1f);
        Assert.Equal(0, s.DiskWrites);
        host.Step();
        Assert.Equal(1, s.DiskWrites);
        host.Step(5);
        Assert.Equal(1, s.DiskWrites);

        // Scenes rewrite first-run and ownership keys on every start.
        s.SetInt("Star 19", 199);
        s.SetFloat("sensivity", 1f);
        host.Step();
        Assert.Equal(1, s.DiskWrites);

        s.SetInt("Star 19", 3);
        host.Step();
        Assert.Equal(2, s.DiskWrites);
        Assert.Equal(3, Reopen().GetInt("Star 19"));
        Assert.Equal(180, Reopen().GetInt("Star 0"));
    }

    /// <summary>
    /// The first column names the case and the second is the file's text; on null the test cuts a
    /// real profile short itself.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "garbage", "this is not a profile \u0001\u00ff" },
        { "empty", "" },
        { "truncated", null },   // a real profile cut in half
        { "wrong value type", "{\"version\":1,\"values\":{\"TotalDoller\":{\"t\":\"int\",\"v\":\"lots\"}}}" },
        { "unknown type tag", "{\"version\":1,\"values\":{\"TotalDoller\":{\"t\":\"bool\",\"v\":true}}}" },
        { "other version", "{\"version\":2,\"values\":{}}" },
        { "not an object", "[1,2,3]" },
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void An_unreadable_profile_is_set_aside_and_the_backup_is_used(string name, string content)
    {
        // Twenty bytes off the end take the closing braces away, so the JSON is incomplete. The
        // amount 999 differs from the backup's 42, so the test can tell which file was read.
        byte[] broken = content != null ? Encoding.UTF8.GetBytes(content) : GoodProfileBytes(999)[..^20];
        File.WriteAllBytes(MainFile, broken);
        File.WriteAllBytes(BackupFile, GoodProfileBytes(42));

        var s = Reopen();

        Assert.Equal(42, s.GetInt("TotalDoller"));
        var aside = Assert.Single(Directory.GetFiles(Folder, "profile.json.broken-*"));
        Assert.Equal(broken, File.ReadAllBytes(aside));
        var line = Assert.Single(Log.Recent, e => e.Level == LogLevel.Warning);
        Assert.Contains(aside, line.Message);
        Assert.Contains("backup", line.Message);

        // The recovered values are written back as the main file; the set-aside file is left alone.
        s.FlushIfDirty();
        Assert.Equal(42, Reopen().GetInt("TotalDoller"));
        Assert.Equal(broken, File.ReadAllBytes(aside));
        // Still the one warning from the first start: the rewritten main file reads without
        // complaint.
        Assert.Equal(1, Warnings);
        // The name is there to label the case in the test results; the discard counts as a use of
        // it.
        _ = name;
    }

    [Fact]
    public void Without_a_good_backup_a_fresh_profile_starts_and_set_aside_names_never_collide()
    {
        // A fixed clock makes the time stamp in the set-aside names known beforehand.
        var clock = () => new DateTime(2026, 12, 23, 14, 25, 1);
        string stem = MainFile + ".broken-20261223-142501";
        // Takes the first name, so the main file set aside now has to move on to the suffix -2.
        File.WriteAllText(stem, "an older broken profile");
        File.WriteAllText(MainFile, "{\"version\":1,");
        File.WriteAllText(BackupFile, "also broken");

        var s = new ProfileStore(Folder, clock);

        Assert.False(s.HasKey("TotalDoller"));
        Assert.Equal("an older broken profile", File.ReadAllText(stem));
        Assert.Equal("{\"version\":1,", File.ReadAllText(stem + "-2"));
        // The backup's new name starts from its own file name, so it is free and needs no suffix.
        Assert.Equal("also broken", File.ReadAllText(BackupFile + ".broken-20261223-142501"));
        var line = Assert.Single(Log.Recent, e => e.Level == LogLevel.Warning);
        Assert.Contains(stem + "-2", line.Message);
        Assert.Contains("fresh", line.Message);

        // Two saves rotate main into backup; neither may land on a set-aside file.
        s.SetInt("TotalDoller", 1); s.Flush();
        s.SetInt("TotalDoller", 2); s.Flush();
        Assert.Equal(2, Reopen().GetInt("TotalDoller"));
        Assert.Equal("also broken", File.ReadAllText(BackupFile + ".broken-20261223-142501"));
    }

    /// <summary>
    /// Not an IOException, which the store takes as a failed save and keeps to itself. This one
    /// passes out of Flush and leaves the files as they stand at that stage, much as a kill would.
    /// </summary>
    sealed class SimulatedCrash : Exception { }

    [Theory]
    [InlineData("temp-written", 10)]   // main file untouched: the old profile
    [InlineData("backup-kept", 20)]    // only backup and the complete temp file exist: the new profile
    public void A_save_dying_part_way_leaves_a_whole_old_or_new_profile(string stage, int expected)
    {
        var s = Reopen();
        s.SetInt("TotalDoller", 10);
        s.SetString("name", "old");
        s.Flush();

        s.SetInt("TotalDoller", 20);
        s.SetString("name", "new");
        s.SaveStageHook = st => { if (st == stage) throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(s.Flush);

        var after = Reopen();
        Assert.Equal(expected, after.GetInt("TotalDoller"));
        // Both values must come from the same save; 10 with "new" would be a mixed profile.
        Assert.Equal(expected == 10 ? "old" : "new", after.GetString("name"));

        // The next run's saves carry on normally from whatever was recovered.
        after.SetInt("TotalMedal", 3);
        after.Flush();
        var third = Reopen();
        Assert.Equal(expected, third.GetInt("TotalDoller"));
        Assert.Equal(3, third.GetInt("TotalMedal"));
        Assert.False(File.Exists(MainFile + ".tmp"));
        Assert.Empty(Directory.GetFiles(Folder, "*.broken-*"));
    }

    /// <summary>
    /// The name entry after the given ones shows that a repair leaves the rest of the profile
    /// alone.
    /// </summary>
    static string Profile(string values) => "{\"version\":1,\"values\":{" + values + ",\"name\":{\"t\":\"string\",\"v\":\"M4\"}}}";

    /// <summary>
    /// The boxed type of the expected value decides whether the key is read as int or float. The
    /// lower bound differs by key: TotalMedal is listed as not negative and stops at 0, while Temp
    /// goes down to -2147483648.
    /// </summary>
    public static TheoryData<string, string, string, object, string> RepairedValues => new()
    {
        // case, entries, key, read back, what the log line names
        { "int past the range", "\"TotalDoller\":{\"t\":\"int\",\"v\":99999999999}", "TotalDoller", int.MaxValue, "\"TotalDoller\" 99999999999 read as 2147483647" },
        { "int far below the range", "\"Temp\":{\"t\":\"int\",\"v\":-1e300}", "Temp", int.MinValue, "\"Temp\" -1e300 read as -2147483648" },
        { "int with a fraction", "\"Star 1\":{\"t\":\"int\",\"v\":2.5}", "Star 1", 2, "\"Star 1\" 2.5 read as 2" },
        { "negative balance", "\"TotalMedal\":{\"t\":\"int\",\"v\":-50}", "TotalMedal", 0, "\"TotalMedal\" -50 read as 0" },
        { "float past the range", "\"sensivity\":{\"t\":\"float\",\"v\":1e39}", "sensivity", float.MaxValue, "\"sensivity\" 1e39 read as" },
        { "infinite float", "\"sensivity\":{\"t\":\"float\",\"v\":\"Infinity\"}", "sensivity", 0f, "\"sensivity\" Infinity read as 0" },
        { "NaN float", "\"Total Time Played\":{\"t\":\"float\",\"v\":\"NaN\"}", "Total Time Played", 0f, "\"Total Time Played\" NaN read as 0" },
    };

    [Theory, MemberData(nameof(RepairedValues))]
    public void A_value_out_of_range_is_clamped_and_logged_and_the_rest_is_kept(string name, string entries, string key, object expected, string logged)
    {
        File.WriteAllText(MainFile, Profile(entries));
        var s = new ProfileStore(Folder, nonNegativeKeys: new[] { "TotalDoller", "TotalMedal" });

        // The cast to object is needed: without it the conditional would turn the int into a
        // float, and a boxed float doesn't equal a boxed int.
        Assert.Equal(expected, expected is int ? (object)s.GetInt(key) : s.GetFloat(key));
        Assert.Equal("M4", s.GetString("name"));
        Assert.Empty(Directory.GetFiles(Folder, "*.broken-*"));
        Assert.Contains(logged, Assert.Single(Log.Recent, e => e.Level == LogLevel.Warning).Message);
        // Written back repaired: the next start reads it without a word.
        s.Flush();
        Log.Clear();
        // Reopen names no keys that must not be negative, so the 0 for TotalMedal has to come from
        // the file.
        Assert.Equal(expected, expected is int ? (object)Reopen().GetInt(key) : Reopen().GetFloat(key));
        Assert.Equal(0, Warnings);
        _ = name;
    }

    [Fact]
    public void A_byte_order_mark_and_negative_values_of_other_keys_are_read_as_they_are()
    {
        File.WriteAllBytes(MainFile, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Profile("\"Temp_percentage =3\":{\"t\":\"int\",\"v\":-30}"))]);
        // The key with -30 isn't on this list, so its value stands and nothing needs repair or
        // rewriting.
        var s = new ProfileStore(Folder, nonNegativeKeys: new[] { "TotalDoller" });
        Assert.Equal(-30, s.GetInt("Temp_percentage =3"));
        Assert.Equal("M4", s.GetString("name"));
        Assert.Equal(0, Warnings);
        Assert.False(s.IsDirty);
    }

    /// <summary>
    /// Calls the C library to make a named pipe and returns 0 on success. The mode used below is
    /// 600 in octal: read and write for the owner.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    public static TheoryData<string> NotProfiles => new() { "folder", "pipe", "oversized" };

    [Theory, MemberData(nameof(NotProfiles))]
    public void Anything_but_a_regular_file_of_sane_size_is_set_aside_unopened(string kind)
    {
        // mkfifo comes from libc, so the test checks nothing on other systems.
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllBytes(BackupFile, GoodProfileBytes(42));
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(MainFile); break;
            case "pipe": Assert.Equal(0, mkfifo(MainFile, 0b110_000_000)); break;
            default: using (var fs = File.Create(MainFile)) fs.SetLength(ProfileStore.MaxFileBytes + 1); break;   // sparse
        }
        // Opening a pipe for reading would wait for a writer forever.
        var open = Task.Run(() => new ProfileStore(Folder));
        // The store is opened on a worker with a time limit, so a hang shows as a failed test and
        // doesn't stop the run.
        Assert.True(open.Wait(TimeSpan.FromSeconds(20)), "opening the store hung");
        var s = open.Result;

        Assert.Equal(42, s.GetInt("TotalDoller"));
        // Looks for files and folders alike, since the thing set aside may be a folder.
        Assert.Single(Directory.GetFileSystemEntries(Folder, "profile.json.broken-*"));
        Assert.Contains("moved it to", Assert.Single(Log.Recent, e => e.Level == LogLevel.Warning).Message);
        s.SetInt("TotalDoller", 43);
        s.Flush();
        Assert.Equal(43, Reopen().GetInt("TotalDoller"));
    }

    [Fact]
    public void Two_interruptions_in_a_row_never_fall_back_to_the_older_backup()
    {
        var s = Reopen();
        s.SetInt("TotalDoller", 10);
        s.Flush();

        // First kill: between the two renames. Only the backup (10) and the complete temp file (20) are left.
        s.SetInt("TotalDoller", 20);
        s.SaveStageHook = st => { if (st == "backup-kept") throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(s.Flush);
        Assert.False(File.Exists(MainFile));

        // The next start takes the temp file and makes it the main file before writing anything.
        var second = Reopen();
        Assert.Equal(20, second.GetInt("TotalDoller"));
        Assert.True(File.Exists(MainFile));
        Assert.False(File.Exists(MainFile + ".tmp"));

        // Second kill: while its first save writes the temp file, which is left torn.
        second.SetInt("TotalMedal", 1);
        // The stage comes after a complete temp file, so the hook overwrites it with half a line
        // to imitate a torn one.
        second.SaveStageHook = st =>
        {
            if (st != "temp-written") return;
            File.WriteAllText(MainFile + ".tmp", "{\"version\":1,\"val");
            throw new SimulatedCrash();
        };
        Assert.Throws<SimulatedCrash>(second.Flush);

        // 20 comes from the main file put in place at the second start. Had it stayed in the temp
        // file, the torn write would have destroyed it and left the backup's 10.
        Assert.Equal(20, Reopen().GetInt("TotalDoller"));
    }

    [Fact]
    public void Background_saves_write_in_order_off_the_frame_and_flush_waits_for_them()
    {
        var host = GameHost.CreateHeadless();
        var s = Reopen();
        s.SavesInBackground = true;
        host.AddSystem(s);
        int frameThread = Environment.CurrentManagedThreadId;
        var writers = new HashSet<int>();
        // The hook runs on whichever thread saves, so the set is guarded by a lock here and in the
        // check.
        s.SaveStageHook = _ => { lock (writers) writers.Add(Environment.CurrentManagedThreadId); };

        for (int frame = 0; frame < 200; frame++)
        {
            s.SetInt("TotalDoller", frame);
            // 199 % 7 is 3, so Star 3 receives the last frame's text.
            s.SetString("Star " + frame % 7, "frame " + frame);
            host.Step();
            Assert.Equal(frame, s.GetInt("TotalDoller"));   // reads see writes at once
        }
        // The frames never wrote; the flush below may finish the last save on this thread while it waits.
        lock (writers) Assert.DoesNotContain(frameThread, writers);
        s.Flush();

        Assert.False(s.IsDirty);
        // Saves may merge several frames into one write, so the count can lie below 200, but at
        // least one must happen.
        Assert.InRange(s.DiskWrites, 1, 200);
        var after = Reopen();
        Assert.Equal(199, after.GetInt("TotalDoller"));
        Assert.Equal("frame 199", after.GetString("Star 3"));
        Assert.False(File.Exists(MainFile + ".tmp"));
    }

    [Fact]
    public void A_background_save_that_fails_is_said_once_on_the_frame_thread_and_retried_by_flush()
    {
        var host = GameHost.CreateHeadless();
        var s = Reopen();
        s.SavesInBackground = true;
        host.AddSystem(s);
        bool full = true;
        s.SaveStageHook = st => { if (full && st == "temp-written") throw new IOException("No space left on device"); };

        for (int frame = 0; frame < 30; frame++) { s.SetInt("TotalDoller", frame); host.Step(); }
        // This flush tries again and fails too, but returns without throwing and adds no second
        // warning.
        s.Flush();
        Assert.True(s.SaveFailing);
        Assert.True(s.IsDirty);
        Assert.Contains("No space left on device", Assert.Single(Log.Recent, e => e.Level == LogLevel.Warning).Message);

        full = false;
        s.Flush();
        Assert.False(s.SaveFailing);
        Assert.Equal(29, Reopen().GetInt("TotalDoller"));
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void An_unwritable_folder_keeps_values_in_memory_and_says_so_once()
    {
        // A regular file stands where the path needs a folder, so creating the store's folder
        // fails whatever the user's rights are.
        File.WriteAllText(Path.Combine(root, "a-file"), "x");
        var host = GameHost.CreateHeadless();
        var s = new ProfileStore(Path.Combine(root, "a-file", "skarnvale"));
        host.AddSystem(s);

        for (int frame = 0; frame < 30; frame++)
        {
            s.SetInt("TotalDoller", frame);
            host.Step();
        }
        s.Flush();

        Assert.Equal(29, s.GetInt("TotalDoller"));
        Assert.Equal(0, s.DiskWrites);
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void A_save_failing_mid_run_is_retried_on_explicit_flushes_only()
    {
        var s = Reopen();
        s.SetInt("TotalDoller", 1);
        s.Flush();
        Directory.Delete(Folder, true);
        // With a file in the folder's place, saves fail until it is deleted.
        File.WriteAllText(Folder, "the folder became a file");

        s.SetInt("TotalDoller", 2);
        // The first try fails and warns; the other nine calls and the flush after them stay quiet.
        for (int i = 0; i < 10; i++) s.FlushIfDirty();
        s.Flush();
        Assert.Equal(1, Warnings);
        Assert.Equal(2, s.GetInt("TotalDoller"));

        File.Delete(Folder);
        // The way is clear again, but after a failure FlushIfDirty leaves the disk alone, so the
        // count stays at 1.
        s.FlushIfDirty();
        Assert.Equal(1, s.DiskWrites);
        s.Flush();
        Assert.Equal(2, s.DiskWrites);
        Assert.Equal(2, Reopen().GetInt("TotalDoller"));
    }

    /// <summary>
    /// A missing, empty or relative XDG_DATA_HOME is passed over in favour of .local/share under
    /// HOME.
    /// </summary>
    [Theory]
    [InlineData("/data", "/home/u", "/data/skarnvale")]
    [InlineData(null, "/home/u", "/home/u/.local/share/skarnvale")]
    [InlineData("", "/home/u", "/home/u/.local/share/skarnvale")]
    [InlineData("relative/data", "/home/u", "/home/u/.local/share/skarnvale")]
    public void Default_folder_follows_the_data_home_variable(string xdg, string home, string expected)
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, ProfileStore.DefaultFolder(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_facade_works_before_any_store_is_set_and_forwards_to_the_current_one()
    {
        // Without a current store the facade still keeps values, so early callers need no check.
        Store.Current = null;
        Store.SetInt("TotalDoller", 5);
        Assert.Equal(5, Store.GetInt("TotalDoller"));

        Store.Current = Reopen();
        // The 5 set earlier isn't carried over into the new store.
        Assert.False(Store.HasKey("TotalDoller"));
        Store.SetFloat("sensivity", 1f);
        Store.SetString("name", "M4");
        Store.Current.Flush();
        Assert.Equal(1f, Reopen().GetFloat("sensivity"));
        Assert.Equal("M4", Reopen().GetString("name"));
    }
}
