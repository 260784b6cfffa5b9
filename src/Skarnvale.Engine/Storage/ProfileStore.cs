using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Skarnvale.Engine.Storage;

/// <summary>
/// The player's saved profile: integers, floats and strings under string keys.
///
/// Reads and writes work on memory and are visible at once; the disk is written only when the host asks
/// (<see cref="FlushIfDirty"/> at the end of every frame, <see cref="Flush"/> on scene loads and on quit),
/// so a burst of writes in one frame costs one disk write.
///
/// File <c>profile.json</c> in the folder, every value tagged with its type:
/// <code>
/// { "version": 1,
///   "values": { "TotalDoller": { "t": "int",    "v": 5 },
///               "sensivity":   { "t": "float",  "v": 1.5 },
///               "name":        { "t": "string", "v": "M4" } } }
/// </code>
/// Floats that JSON cannot hold are written as the strings "NaN", "Infinity" and "-Infinity".
///
/// Reading a key as another type than it was written with never throws:
/// an int read as a float gives the int's value as a float; a float read as an int gives the value
/// truncated toward zero (NaN gives the caller's default, values past the int range clamp to it);
/// a string read as a number, or a number read as a string, gives the caller's default.
///
/// Saving is crash safe: the new content goes to <c>profile.json.tmp</c> and is flushed to the device, the
/// current file becomes <c>profile.json.bak</c>, then the temp file is renamed over <c>profile.json</c>.
/// Whenever the process dies, the folder holds a complete old or new profile, and loading picks the best one.
/// A profile that cannot be parsed is moved aside (<c>profile.json.broken-yyyyMMdd-HHmmss</c>), never
/// deleted or overwritten.
///
/// Used from the frame thread only.
/// </summary>
public sealed class ProfileStore : IEngineSystem
{
    public const string FileName = "profile.json";
    const int FormatVersion = 1;

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int I, float F, string S);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly Func<DateTime> clock;

    /// <summary>The folder holding the profile; null for a store that lives in memory only.</summary>
    public string Folder { get; }
    public string FilePath { get; }
    string TempPath => FilePath + ".tmp";
    string BackupPath => FilePath + ".bak";

    /// <summary>Changes not yet on disk.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Completed saves to disk since the store was opened.</summary>
    public int DiskWrites { get; private set; }

    /// <summary>
    /// The last save failed (or the folder could not be made). Values are kept in memory; per-frame flushes
    /// stop trying, explicit <see cref="Flush"/> calls (scene loads, quit) try again.
    /// </summary>
    public bool SaveFailing { get; private set; }

    // The file on disk could not be read; writing would overwrite what we could not look at.
    bool neverSave;

    /// <summary>
    /// Test hook, called during a save with "temp-written" (temp file on the device, nothing renamed yet)
    /// and "backup-kept" (old file renamed to the backup, temp not yet renamed). Throwing from it stands
    /// in for the process dying at that point.
    /// </summary>
    internal Action<string> SaveStageHook;

    public ProfileStore(string folder) : this(folder, () => DateTime.Now) { }

    internal ProfileStore(string folder, Func<DateTime> clock)
    {
        this.clock = clock;
        if (folder == null) return;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        Load();
        if (!neverSave) EnsureFolder();
    }

    /// <summary>A store that never touches the disk.</summary>
    public static ProfileStore InMemory() => new(null);

    /// <summary><c>$XDG_DATA_HOME/skarnvale</c>, else <c>~/.local/share/skarnvale</c>.</summary>
    public static string DefaultFolder() => DefaultFolder(Environment.GetEnvironmentVariable);

    internal static string DefaultFolder(Func<string, string> env)
    {
        // Relative values of XDG_DATA_HOME are invalid and are to be ignored.
        string xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "skarnvale");
        string home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "skarnvale");
    }

    // ---- the seven operations ----

    public int GetInt(string key, int def = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!values.TryGetValue(key, out var e)) return def;
        switch (e.Kind)
        {
            case Kind.Int: return e.I;
            case Kind.Float:
                if (float.IsNaN(e.F)) return def;
                double t = Math.Truncate((double)e.F);
                return t >= int.MaxValue ? int.MaxValue : t <= int.MinValue ? int.MinValue : (int)t;
            default: return def;
        }
    }

    public float GetFloat(string key, float def = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!values.TryGetValue(key, out var e)) return def;
        return e.Kind switch { Kind.Float => e.F, Kind.Int => e.I, _ => def };
    }

    public string GetString(string key, string def = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S : def;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    /// <summary>Null is stored as the empty string.</summary>
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Scenes rewrite the same values on every start; an unchanged value costs no disk write.
        if (values.TryGetValue(key, out var old) && old.Kind == entry.Kind && old.I == entry.I
            && BitConverter.SingleToInt32Bits(old.F) == BitConverter.SingleToInt32Bits(entry.F)
            && string.Equals(old.S, entry.S, StringComparison.Ordinal))
            return;
        values[key] = entry;
        IsDirty = true;
    }

    // ---- flushing ----

    /// <summary>End of frame: save if anything changed, unless saving is currently failing.</summary>
    public void FlushIfDirty()
    {
        if (IsDirty && !SaveFailing) Save();
    }

    /// <summary>Scene loads and quit: save if anything changed, retrying after an earlier failure.</summary>
    public void Flush()
    {
        if (IsDirty) Save();
    }

    void IEngineSystem.EndOfFrame() => FlushIfDirty();
    void IEngineSystem.SceneLoaded(Scene scene) => Flush();
    void IEngineSystem.Shutdown() => Flush();

    void Save()
    {
        if (Folder == null || neverSave) return;
        try
        {
            Directory.CreateDirectory(Folder);
            byte[] bytes = Serialize();
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            SaveStageHook?.Invoke("temp-written");
            // Two renames rather than a copy: between them only the backup and the complete temp file
            // exist, and loading knows to take the temp file then.
            if (File.Exists(FilePath)) File.Move(FilePath, BackupPath, overwrite: true);
            SaveStageHook?.Invoke("backup-kept");
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(TempPath); } catch (Exception) { }
            if (!SaveFailing)
                Log.Warning($"profile: cannot save to {FilePath} ({ex.Message}); values are kept in memory and saving will be retried on scene loads and quit");
            SaveFailing = true;
            return;
        }
        if (SaveFailing) Log.Info($"profile: saving to {FilePath} works again");
        SaveFailing = false;
        IsDirty = false;
        DiskWrites++;
    }

    void EnsureFolder()
    {
        try { Directory.CreateDirectory(Folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"profile: cannot create the folder {Folder} ({ex.Message}); values are kept in memory only");
            SaveFailing = true;
        }
    }

    byte[] Serialize()
    {
        var ms = new MemoryStream();
        // Relaxed escaping keeps keys such as "Temp_percentage =0" readable in the file.
        var opts = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(ms, opts))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in values)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteString("t", "int"); w.WriteNumber("v", e.I); break;
                    case Kind.Float:
                        w.WriteString("t", "float");
                        if (float.IsFinite(e.F)) w.WriteNumber("v", e.F);
                        else w.WriteString("v", float.IsNaN(e.F) ? "NaN" : e.F > 0 ? "Infinity" : "-Infinity");
                        break;
                    default: w.WriteString("t", "string"); w.WriteString("v", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // ---- loading ----

    void Load()
    {
        if (File.Exists(FilePath))
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(FilePath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                neverSave = true;
                Log.Warning($"profile: cannot read {FilePath} ({ex.Message}); the file is left untouched and values are kept in memory only");
                return;
            }
            string reason = TryParse(bytes, out var parsed);
            if (reason == null) { Fill(parsed); return; }

            string aside = SetAside(FilePath, out string moveError);
            string head = aside != null
                ? $"profile: {FilePath} could not be read ({reason}); moved it to {aside}"
                : $"profile: {FilePath} could not be read ({reason}) nor moved aside ({moveError}); it is left untouched and values are kept in memory only";
            if (aside == null) neverSave = true;
            Log.Warning(head + "; " + Recover());
            return;
        }
        if (!File.Exists(TempPath) && !File.Exists(BackupPath)) return;   // first run
        Log.Warning($"profile: {FilePath} is missing; " + Recover());
    }

    /// <summary>
    /// The main file is gone or unusable: take the temp file if it is complete (a save that died just before
    /// its last rename; it is the newest content), else the backup, else start fresh. Returns what was done.
    /// </summary>
    string Recover()
    {
        // A torn temp file is only scratch from a save that died while writing; the next save overwrites it.
        if (TryLoadFile(TempPath, out _))
        {
            IsDirty = true;
            return $"loaded the unfinished save {TempPath}";
        }
        if (TryLoadFile(BackupPath, out string reason))
        {
            IsDirty = true;
            return $"loaded the backup {BackupPath}";
        }
        if (reason == null) return "no backup found, started a fresh profile";
        // A broken backup would be overwritten by the second save; keep it for whoever wants to look.
        string aside = SetAside(BackupPath, out string moveError);
        return aside != null
            ? $"the backup could not be read either ({reason}), moved it to {aside}; started a fresh profile"
            : $"the backup could not be read either ({reason}) nor moved aside ({moveError}); started a fresh profile";
    }

    /// <summary>Loads a complete, valid file; <paramref name="reason"/> is null when the file is missing.</summary>
    bool TryLoadFile(string path, out string reason)
    {
        reason = null;
        if (!File.Exists(path)) return false;
        try
        {
            reason = TryParse(File.ReadAllBytes(path), out var parsed);
            if (reason != null) return false;
            Fill(parsed);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ex.Message;
            return false;
        }
    }

    void Fill(Dictionary<string, Entry> parsed)
    {
        values.Clear();
        foreach (var (k, e) in parsed) values[k] = e;
    }

    string SetAside(string path, out string error)
    {
        error = null;
        string stem = path + ".broken-" + clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            for (int n = 1; ; n++)
            {
                string target = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(target) || Directory.Exists(target)) continue;
                File.Move(path, target, overwrite: false);
                return target;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>Parses a whole profile; returns null on success or why the content is unusable.</summary>
    static string TryParse(byte[] bytes, out Dictionary<string, Entry> result)
    {
        result = null;
        if (bytes.Length == 0) return "empty file";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a profile object";
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number
                || !ver.TryGetInt32(out int version))
                return "no version";
            if (version != FormatVersion) return $"unknown version {ver.GetRawText()}";
            if (!root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
                return "no values";
            var dict = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var p in vals.EnumerateObject())
            {
                var el = p.Value;
                if (el.ValueKind != JsonValueKind.Object
                    || !el.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
                    || !el.TryGetProperty("v", out var v))
                    return $"malformed entry \"{p.Name}\"";
                Entry? e = t.GetString() switch
                {
                    "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) => new Entry(Kind.Int, i, 0f, null),
                    "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) => new Entry(Kind.Float, 0, f, null),
                    "float" when v.ValueKind == JsonValueKind.String && NonFinite(v.GetString()) is float nf => new Entry(Kind.Float, 0, nf, null),
                    "string" when v.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0f, v.GetString()),
                    _ => null,
                };
                if (e == null) return $"bad value for \"{p.Name}\"";
                dict[p.Name] = e.Value;
            }
            result = dict;
            return null;
        }
        catch (JsonException ex) { return "not valid JSON: " + ex.Message; }
        catch (InvalidOperationException ex) { return "bad text: " + ex.Message; }   // invalid escapes in strings
    }

    static float? NonFinite(string s) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };
}
