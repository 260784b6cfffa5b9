/*
 * Registers three report providers, one of which throws, and reads the resulting JSON line back to
 * check the order of keys, the conversion of values and the handling of the failure. The
 * constructor creates a headless host first, and the player object made in the test supplies the
 * report's "player" position.
 */
using System.Numerics;
using System.Text.Json;
using Skarnvale.Engine;
using Skarnvale.Hosting;

namespace Skarnvale.Tests.Hosting;

public class GameReportTests
{
    public GameReportTests() => GameHost.CreateHeadless();

    [Fact]
    public void Providers_fill_the_standard_keys_in_order_and_a_failing_one_is_skipped()
    {
        // Keys the game's own providers always add (the scene, the settings) come before these.
        var always = GameReport.Collect().InOrder.Select(p => p.Key).ToHashSet();
        // Added only after the snapshot above; otherwise "extra" and "spot" would be in it and be
        // filtered out of the check below. The first and third both set Ammo, and the later value,
        // 29, must win.
        var added = new List<IReportProvider>
        {
            GameReport.Add(r => { r["Ammo"] = 30; r["CurrentWeaponName"] = "Sniper"; r["IsZoom"] = true; r["extra"] = float.NaN; }),
            GameReport.Add(_ => throw new InvalidOperationException("broken")),
            GameReport.Add(r => { r["Ammo"] = 29; r["Health"] = 87.5f; r["spot"] = new Vector3(1.5f, 0f, -2f); }),
        };
        try
        {
            var player = new SceneObject("FPS Player");
            player.Transform.Position = new Vector3(4f, 1f, 9f);
            string line = GameReport.ToJsonLine(new KeyValuePair<string, object>[] { new("frames", 12) });
            Assert.DoesNotContain("\n", line);
            var doc = JsonDocument.Parse(line).RootElement;
            var keys = doc.EnumerateObject().Select(p => p.Name).ToList();
            // Standard keys lead in their fixed order, whichever provider filled them; other keys
            // follow as they were added, with the caller's "frames" last.
            Assert.Equal(GameReport.StandardKeys, keys.Take(GameReport.StandardKeys.Length));
            Assert.Equal(new[] { "extra", "spot", "frames" }, keys.Skip(GameReport.StandardKeys.Length).Where(k => !always.Contains(k)));
            Assert.Equal(29, doc.GetProperty("Ammo").GetInt32());
            Assert.Equal(87.5, doc.GetProperty("Health").GetDouble());
            Assert.True(doc.GetProperty("IsZoom").GetBoolean());
            // JSON has no number for NaN, so it is written as null.
            Assert.Equal(JsonValueKind.Null, doc.GetProperty("extra").ValueKind);
            Assert.Equal(new[] { 4f, 1f, 9f }, doc.GetProperty("player").EnumerateArray().Select(e => e.GetSingle()));
            Assert.Equal(new[] { 1.5f, 0f, -2f }, doc.GetProperty("spot").EnumerateArray().Select(e => e.GetSingle()));
            Assert.True(Log.Contains("broken"));
        }
        finally
        {
            // The list is static, so providers left in it would also run for later tests, even
            // after a failed assertion here.
            foreach (var p in added) GameReport.Providers.Remove(p);
        }
    }
}
