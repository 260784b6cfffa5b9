using System.Numerics;
using System.Text;
using System.Text.Json;
using Skarnvale.Engine;

namespace Skarnvale.Hosting;

/// <summary>Adds values to the exit report (the shared game state, the player's position...).</summary>
public interface IReportProvider
{
    void Fill(ReportValues report);
}

/// <summary>The values of a report, in the order their keys first arrived.</summary>
public sealed class ReportValues
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly List<string> order = new();

    public object this[string key]
    {
        get => values.GetValueOrDefault(key);
        set
        {
            if (!values.ContainsKey(key)) order.Add(key);
            values[key] = value;
        }
    }

    public bool Contains(string key) => values.ContainsKey(key);
    public IEnumerable<KeyValuePair<string, object>> InOrder => order.Select(k => new KeyValuePair<string, object>(k, values[k]));
}

/// <summary>
/// The one JSON line <c>--report</c> prints at exit. The standard keys always appear, in this order
/// (null when no provider knows them); further keys follow in the order providers added them.
/// Values may be numbers, booleans, strings, <see cref="Vector3"/> (as [x, y, z]), arrays, or records
/// (<see cref="ReportValues"/> or key-value lists, written as JSON objects with their keys in order).
/// </summary>
public static class GameReport
{
    public static readonly string[] StandardKeys =
    {
        "Health", "KillEnemy", "TotalEnemy", "BulletLeft", "Ammo", "CurrentWeaponName", "IsZoom", "IsGameOver",
        "TotalDoller", "TotalMedal", "MissionNo", "TotalGrenade", "TotalArmor", "IsGamePause", "player",
    };

    /// <summary>Filled by game code; asked in order, later providers overwrite earlier ones.</summary>
    public static readonly List<IReportProvider> Providers = new() { new PlayerPosition() };

    /// <summary>Where the player stands, while there is one.</summary>
    sealed class PlayerPosition : IReportProvider
    {
        public void Fill(ReportValues report)
        {
            if (!GameHost.HasCurrent) return;
            var player = SceneObject.Find("FPS Player");
            if (player != null) report["player"] = player.Transform.Position;
        }
    }

    public static IReportProvider Add(Action<ReportValues> fill)
    {
        var p = new FuncProvider(fill);
        Providers.Add(p);
        return p;
    }

    sealed class FuncProvider : IReportProvider
    {
        readonly Action<ReportValues> fill;
        public FuncProvider(Action<ReportValues> fill) => this.fill = fill;
        public void Fill(ReportValues report) => fill(report);
    }

    /// <summary>Collects every provider's values; a failing provider is logged and skipped.</summary>
    public static ReportValues Collect(IEnumerable<KeyValuePair<string, object>> extra = null)
    {
        var report = new ReportValues();
        foreach (var k in StandardKeys) report[k] = null;
        foreach (var p in Providers)
        {
            try { p.Fill(report); }
            catch (Exception e) { Log.Error($"report provider {p.GetType().Name} failed: {e.Message}"); }
        }
        if (extra != null)
            foreach (var (k, v) in extra) report[k] = v;
        return report;
    }

    public static string ToJsonLine(IEnumerable<KeyValuePair<string, object>> extra = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var (k, v) in Collect(extra).InOrder)
            {
                w.WritePropertyName(k);
                WriteValue(w, v);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteValue(Utf8JsonWriter w, object v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: WriteFloat(w, f); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteNullValue(); break;
            case Vector3 p: w.WriteStartArray(); WriteFloat(w, p.X); WriteFloat(w, p.Y); WriteFloat(w, p.Z); w.WriteEndArray(); break;
            case ReportValues record:
                WriteRecord(w, record.InOrder);
                break;
            case IEnumerable<KeyValuePair<string, object>> record:
                WriteRecord(w, record);
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var x in list) WriteValue(w, x);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    static void WriteRecord(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object>> record)
    {
        w.WriteStartObject();
        foreach (var (k, x) in record) { w.WritePropertyName(k); WriteValue(w, x); }
        w.WriteEndObject();
    }

    static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteNullValue();
    }
}
