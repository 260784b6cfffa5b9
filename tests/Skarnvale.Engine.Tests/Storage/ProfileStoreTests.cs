using System.Text;
using Skarnvale.Engine.Storage;

namespace Skarnvale.Engine.Tests.Storage;

public sealed class ProfileStoreTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "skarnvale-store-tests", Guid.NewGuid().ToString("N"));
    string Folder => Path.Combine(root, "profile");
    string MainFile => Path.Combine(Folder, "profile.json");
    string BackupFile => MainFile + ".bak";

    public ProfileStoreTests()
    {
        Directory.CreateDirectory(Folder);
        Log.Sink = null;
        Log.Clear();
    }

    public void Dispose()
    {
        Store.Current = null;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static int Warnings => Log.Recent.Count(e => e.Level == LogLevel.Warning);

    ProfileStore Reopen() => new(Folder);

    /// <summary>A good profile on disk holding TotalDoller = <paramref name="cash"/>, as the store writes it.</summary>
    byte[] GoodProfileBytes(int cash)
    {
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
        s.SetString("null", null);
        s.SetInt("retyped", 5);
        s.SetString("retyped", "now a string");

        foreach (var store in new[] { s, Flushed(s) })
        {
            Assert.Equal(1250, store.GetInt("TotalDoller"));
            Assert.Equal(-30, store.GetInt("Temp_percentage =3"));
            Assert.Equal(int.MinValue, store.GetInt("min"));
            Assert.Equal(0.1f, store.GetFloat("Total Time Played"));
            Assert.Equal(float.MaxValue, store.GetFloat("big"));
            Assert.True(float.IsNaN(store.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, store.GetFloat("ninf"));
            Assert.Equal("Ünïcode \"quoted\" \\ <tag> +", store.GetString("name"));
            Assert.Equal("", store.GetString("empty", "def"));
            Assert.Equal("", store.GetString("null", "def"));
            Assert.Equal("now a string", store.GetString("retyped"));
            Assert.True(store.HasKey("empty"));
        }
        Assert.Equal(0, Warnings);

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
        s.SetInt("TotalDoller", 0);
        Assert.True(s.HasKey("TotalDoller"));
        Assert.False(s.HasKey("totaldoller"));
    }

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
        foreach (var store in new[] { s, Reopen() })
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

    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "garbage", "this is not a profile \u0001\u00ff" },
        { "empty", "" },
        { "truncated", null },   // a real profile cut in half
        { "wrong value type", "{\"version\":1,\"values\":{\"TotalDoller\":{\"t\":\"int\",\"v\":\"lots\"}}}" },
        { "unknown type tag", "{\"version\":1,\"values\":{\"TotalDoller\":{\"t\":\"bool\",\"v\":true}}}" },
        { "int out of range", "{\"version\":1,\"values\":{\"TotalDoller\":{\"t\":\"int\",\"v\":1e12}}}" },
        { "other version", "{\"version\":2,\"values\":{}}" },
        { "not an object", "[1,2,3]" },
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void An_unreadable_profile_is_set_aside_and_the_backup_is_used(string name, string content)
    {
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
        Assert.Equal(1, Warnings);
        _ = name;
    }

    [Fact]
    public void Without_a_good_backup_a_fresh_profile_starts_and_set_aside_names_never_collide()
    {
        var clock = () => new DateTime(2026, 12, 23, 14, 25, 1);
        string stem = MainFile + ".broken-20261223-142501";
        File.WriteAllText(stem, "an older broken profile");
        File.WriteAllText(MainFile, "{\"version\":1,");
        File.WriteAllText(BackupFile, "also broken");

        var s = new ProfileStore(Folder, clock);

        Assert.False(s.HasKey("TotalDoller"));
        Assert.Equal("an older broken profile", File.ReadAllText(stem));
        Assert.Equal("{\"version\":1,", File.ReadAllText(stem + "-2"));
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

    [Fact]
    public void An_unwritable_folder_keeps_values_in_memory_and_says_so_once()
    {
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
        File.WriteAllText(Folder, "the folder became a file");

        s.SetInt("TotalDoller", 2);
        for (int i = 0; i < 10; i++) s.FlushIfDirty();
        s.Flush();
        Assert.Equal(1, Warnings);
        Assert.Equal(2, s.GetInt("TotalDoller"));

        File.Delete(Folder);
        s.FlushIfDirty();
        Assert.Equal(1, s.DiskWrites);
        s.Flush();
        Assert.Equal(2, s.DiskWrites);
        Assert.Equal(2, Reopen().GetInt("TotalDoller"));
    }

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
        Store.Current = null;
        Store.SetInt("TotalDoller", 5);
        Assert.Equal(5, Store.GetInt("TotalDoller"));

        Store.Current = Reopen();
        Assert.False(Store.HasKey("TotalDoller"));
        Store.SetFloat("sensivity", 1f);
        Store.SetString("name", "M4");
        Store.Current.Flush();
        Assert.Equal(1f, Reopen().GetFloat("sensivity"));
        Assert.Equal("M4", Reopen().GetString("name"));
    }
}
