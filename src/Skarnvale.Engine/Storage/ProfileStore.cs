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
/// Whenever the process dies, the folder holds a complete old or new profile, and loading picks the best one;
/// a complete temp file found on start (a save that died between its renames) becomes <c>profile.json</c>
/// before anything else is written, so a second interruption cannot lose it.
/// A profile that cannot be parsed is moved aside (<c>profile.json.broken-yyyyMMdd-HHmmss</c>), never
/// deleted or overwritten; so is anything that is not a readable file of at most <see cref="MaxFileBytes"/>
/// (a folder, a pipe, a device: only regular files are opened). A UTF-8 byte-order mark is accepted.
/// A single value that does not fit its type (an int past the int range, a float that is not finite) or a
/// negative value of a <see cref="NonNegativeKeys"/> key is clamped on reading and logged; the rest of the
/// file is kept.
///
/// Used from the frame thread only. With <see cref="SavesInBackground"/> the per-frame saves take a copy of
/// the values on the frame thread and leave writing and renaming to a worker, one save after another;
/// <see cref="Flush"/> (scene loads, quit) waits until everything is on disk.
/// </summary>
public sealed class ProfileStore : IEngineSystem
{
    public const string FileName = "profile.json";
    const int FormatVersion = 1;
    /// <summary>A profile file larger than this is set aside unread; a full profile is a few dozen KiB.</summary>
    public const long MaxFileBytes = 16L << 20;
    /// <summary>At most this many repaired values are named in the log line.</summary>
    const int RepairsNamed = 10;

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int I, float F, string S);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly Func<DateTime> clock;
    readonly HashSet<string> nonNegative;

    /// <summary>Keys whose values are never negative (balances): a negative one read from the file reads as 0.</summary>
    public IReadOnlyCollection<string> NonNegativeKeys => nonNegative;

    // Changes counted as they are made; a save carries the count it was taken at.
    long changes, handedChanges, writtenChanges;

    // The background writer: the newest copy of the values waiting to be written, and what came of each save.
    readonly object gate = new();
    Snapshot pending;
    bool writerRunning;
    Task writer = Task.CompletedTask;
    readonly System.Collections.Concurrent.ConcurrentQueue<SaveResult> results = new();

    sealed record Snapshot(KeyValuePair<string, Entry>[] Values, int Count, long Changes);
    // Copies the worker is done with, taken again by the next save: a large profile costs no new array a save.
    readonly System.Collections.Concurrent.ConcurrentBag<KeyValuePair<string, Entry>[]> spareCopies = new();
    readonly record struct SaveResult(long Changes, Exception Failure);

    /// <summary>The folder holding the profile; null for a store that lives in memory only.</summary>
    public string Folder { get; }
    public string FilePath { get; }
    string TempPath => FilePath + ".tmp";
    string BackupPath => FilePath + ".bak";

    /// <summary>Changes not yet on disk.</summary>
    public bool IsDirty => changes != writtenChanges;

    /// <summary>Per-frame saves are written by a worker (the game sets this); tests and tools save in line.</summary>
    public bool SavesInBackground { get; set; }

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

    public ProfileStore(string folder, IEnumerable<string> nonNegativeKeys = null) : this(folder, () => DateTime.Now, nonNegativeKeys) { }

    internal ProfileStore(string folder, Func<DateTime> clock, IEnumerable<string> nonNegativeKeys = null)
    {
        this.clock = clock;
        nonNegative = new HashSet<string>(nonNegativeKeys ?? Array.Empty<string>(), StringComparer.Ordinal);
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
        changes++;
    }

    // ---- flushing ----

    /// <summary>End of frame: save if anything changed, unless saving is currently failing.</summary>
    public void FlushIfDirty()
    {
        TakeResults();
        if (changes != handedChanges && !SaveFailing) Save(wait: false);
    }

    /// <summary>Scene loads and quit: save if anything changed, retrying after an earlier failure, and wait
    /// until it is on disk.</summary>
    public void Flush()
    {
        TakeResults();
        if (IsDirty) Save(wait: true);
        else WaitForWriter();
    }

    void IEngineSystem.EndOfFrame() => FlushIfDirty();
    void IEngineSystem.SceneLoaded(Scene scene) => Flush();
    void IEngineSystem.Shutdown() => Flush();

    void Save(bool wait)
    {
        if (Folder == null || neverSave) return;
        if (!spareCopies.TryTake(out var copy) || copy.Length < values.Count)
            copy = new KeyValuePair<string, Entry>[values.Count + values.Count / 4 + 16];
        ((ICollection<KeyValuePair<string, Entry>>)values).CopyTo(copy, 0);
        var snapshot = new Snapshot(copy, values.Count, changes);
        handedChanges = changes;
        if (!SavesInBackground)
        {
            results.Enqueue(Write(snapshot, inLine: true));
            TakeResults();
            return;
        }
        lock (gate)
        {
            if (pending != null) spareCopies.Add(pending.Values);   // never written: a newer copy replaces it
            pending = snapshot;
            if (!writerRunning)
            {
                writerRunning = true;
                writer = Task.Run(WriteLoop);
            }
        }
        if (wait) WaitForWriter();
    }

    /// <summary>The worker: writes the newest waiting copy until none is left. A copy replaced before its
    /// turn is never written; the file always ends up with the newest.</summary>
    void WriteLoop()
    {
        while (true)
        {
            Snapshot next;
            lock (gate)
            {
                next = pending;
                pending = null;
                if (next == null) { writerRunning = false; return; }
            }
            results.Enqueue(Write(next, inLine: false));
        }
    }

    void WaitForWriter()
    {
        Task running;
        lock (gate) running = writer;
        running.Wait();
        TakeResults();
    }

    /// <summary>On the frame thread: what the finished saves came to, in order, with their log lines.</summary>
    void TakeResults()
    {
        while (results.TryDequeue(out var r))
        {
            if (r.Failure == null)
            {
                if (SaveFailing) Log.Info($"profile: saving to {FilePath} works again");
                SaveFailing = false;
                writtenChanges = Math.Max(writtenChanges, r.Changes);
                DiskWrites++;
                continue;
            }
            if (!SaveFailing)
                Log.Warning($"profile: cannot save to {FilePath} ({r.Failure.Message}); values are kept in memory and saving will be retried on scene loads and quit");
            SaveFailing = true;
            // What that save carried is not on disk: the next explicit flush writes it again.
            handedChanges = writtenChanges;
        }
    }

    SaveResult Write(Snapshot snapshot, bool inLine)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Serialize(snapshot.Values.AsSpan(0, snapshot.Count), fs);
                fs.Flush(true);
            }
            SaveStageHook?.Invoke("temp-written");
            // Two renames rather than a copy: between them only the backup and the complete temp file
            // exist, and loading knows to take the temp file then.
            if (File.Exists(FilePath)) File.Move(FilePath, BackupPath, overwrite: true);
            SaveStageHook?.Invoke("backup-kept");
            File.Move(TempPath, FilePath, overwrite: true);
            return new SaveResult(snapshot.Changes, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException || !inLine)
        {
            // On the worker anything that goes wrong is a failed save; in line only the disk's own errors are.
            try { File.Delete(TempPath); } catch (Exception) { }
            return new SaveResult(snapshot.Changes, ex);
        }
        finally { spareCopies.Add(snapshot.Values); }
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

    static void Serialize(ReadOnlySpan<KeyValuePair<string, Entry>> values, Stream to)
    {
        // Relaxed escaping keeps keys such as "Temp_percentage =0" readable in the file.
        var opts = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(to, opts))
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
                if (w.BytesPending > 1 << 16) w.Flush();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
    }

    // ---- loading ----

    void Load()
    {
        if (Directory.Exists(FilePath))
        {
            // Not a file at all: out of the way, or the game plays unsaved rather than fight it.
            string moved = SetAside(FilePath, out string err);
            if (moved == null) neverSave = true;
            Log.Warning(moved != null
                ? $"profile: {FilePath} is a folder, not a profile; moved it to {moved}; " + Recover()
                : $"profile: {FilePath} is a folder, not a profile, and cannot be moved aside ({err}); values are kept in memory only");
            return;
        }
        if (File.Exists(FilePath))
        {
            string reason;
            try
            {
                reason = ReadFile(FilePath, out var bytes);
                if (reason == null)
                {
                    reason = TryParse(bytes, out var parsed, out var repairs);
                    if (reason == null)
                    {
                        Fill(parsed);
                        Repaired(FilePath, repairs);
                        return;
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                neverSave = true;
                Log.Warning($"profile: cannot read {FilePath} ({ex.Message}); the file is left untouched and values are kept in memory only");
                return;
            }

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
            changes++;
            // Made the main file at once: the next save begins by overwriting the temp file, and dying then
            // would otherwise leave only the older backup.
            if (neverSave) return $"loaded the unfinished save {TempPath}";
            try
            {
                File.Move(TempPath, FilePath, overwrite: false);
                writtenChanges = changes;
                return $"loaded the unfinished save {TempPath} and made it {FilePath}";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"loaded the unfinished save {TempPath} (it could not be renamed: {ex.Message})";
            }
        }
        if (TryLoadFile(BackupPath, out string reason))
        {
            changes++;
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
        if (Directory.Exists(path)) { reason = "a folder, not a profile"; return false; }
        if (!File.Exists(path)) return false;
        try
        {
            reason = ReadFile(path, out var bytes);
            if (reason != null) return false;
            reason = TryParse(bytes, out var parsed, out var repairs);
            if (reason != null) return false;
            Fill(parsed);
            Repaired(path, repairs);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads a profile file whole, or says why not. The size is asked first and nothing more is read: a pipe
    /// or a device reports no size and is never opened (opening a pipe would wait for a writer forever), and
    /// a file past <see cref="MaxFileBytes"/> is not a profile this game wrote.
    /// </summary>
    static string ReadFile(string path, out byte[] bytes)
    {
        bytes = null;
        long length = new FileInfo(path).Length;
        if (length == 0) return "empty file, or not a regular file";
        if (length > MaxFileBytes) return $"{length / (1 << 20)} MB, larger than a profile can be ({MaxFileBytes / (1 << 20)} MB)";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        bytes = new byte[length];
        int read = 0, n;
        while (read < bytes.Length && (n = fs.Read(bytes, read, bytes.Length - read)) > 0) read += n;
        if (read < bytes.Length) Array.Resize(ref bytes, read);
        return null;
    }

    /// <summary>One log line naming the values that were clamped on reading.</summary>
    void Repaired(string path, List<string> repairs)
    {
        if (repairs.Count == 0) return;
        changes++;   // written back repaired with the next save
        string named = string.Join("; ", repairs.Take(RepairsNamed));
        if (repairs.Count > RepairsNamed) named += $"; and {repairs.Count - RepairsNamed} more";
        Log.Warning($"profile: {path}: {repairs.Count} value(s) out of range were clamped, the rest is kept: {named}");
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
                if (Directory.Exists(path)) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                return target;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Parses a whole profile; returns null on success or why the content is unusable. Values that are there
    /// but out of range are clamped and named in <paramref name="repairs"/>.
    /// </summary>
    string TryParse(byte[] bytes, out Dictionary<string, Entry> result, out List<string> repairs)
    {
        result = null;
        repairs = new List<string>();
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];   // a byte-order mark some editors add
        if (text.Length == 0) return "empty file";
        try
        {
            using var doc = JsonDocument.Parse(text.ToArray());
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
                    return $"malformed entry {Replay.Quote(p.Name)}";
                Entry? e = t.GetString() switch
                {
                    "int" when v.ValueKind == JsonValueKind.Number => ReadInt(p.Name, v, repairs),
                    "float" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double f) => ReadFloat(p.Name, f, v.GetRawText(), repairs),
                    "float" when v.ValueKind == JsonValueKind.String && NonFinite(v.GetString()) is float nf => ReadFloat(p.Name, nf, v.GetString(), repairs),
                    "string" when v.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0f, v.GetString()),
                    _ => null,
                };
                if (e == null) return $"bad value for {Replay.Quote(p.Name)}";
                dict[p.Name] = e.Value;
            }
            result = dict;
            return null;
        }
        catch (JsonException ex) { return "not valid JSON: " + ex.Message; }
        catch (InvalidOperationException ex) { return "bad text: " + ex.Message; }   // invalid escapes in strings
    }

    Entry ReadInt(string key, JsonElement v, List<string> repairs)
    {
        if (v.TryGetInt32(out int i))
        {
            if (i < 0 && nonNegative.Contains(key)) { repairs.Add($"{Replay.Quote(key)} {i} read as 0"); i = 0; }
            return new Entry(Kind.Int, i, 0f, null);
        }
        // A number, but not one an int holds: past the range, or with a fraction.
        double d = v.GetDouble();
        double clamped = double.IsNaN(d) ? 0 : Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
        if (clamped < 0 && nonNegative.Contains(key)) clamped = 0;
        repairs.Add($"{Replay.Quote(key)} {Short(v.GetRawText())} read as {(int)clamped}");
        return new Entry(Kind.Int, (int)clamped, 0f, null);
    }

    Entry ReadFloat(string key, double value, string written, List<string> repairs)
    {
        // NaN and the infinities read as 0; a finite number past a float's range as the largest float.
        bool repair = !double.IsFinite(value) || !float.IsFinite((float)value) || value < 0 && nonNegative.Contains(key);
        float f = !double.IsFinite(value) || value < 0 && nonNegative.Contains(key) ? 0f : (float)Math.Clamp(value, -float.MaxValue, float.MaxValue);
        if (repair)
            repairs.Add($"{Replay.Quote(key)} {Short(written)} read as {f.ToString("R", CultureInfo.InvariantCulture)}");
        return new Entry(Kind.Float, 0, f, null);
    }

    static string Short(string s) => s.Length <= 24 ? s : s[..24] + "...";

    static float? NonFinite(string s) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };
}
