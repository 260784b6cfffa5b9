using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Hazards;
using Skarnvale.Scenes.Level;

namespace Skarnvale.Scenes;

/// <summary>
/// The Range's hazard bays, a row 64 m south of the player's start, 30 m apart from west to east: a damage zone
/// at its usual rate (a steam leak), a pit that kills, a lone explosive drum, three drums where the first has
/// one 2 m and one 5 m away (a chain and a near miss), and a stack of breakable crates.
/// </summary>
public static class RangeSceneHazards
{
    public const float Row = -70f;
    public static readonly Vector3 SteamAt = new(-60f, 0f, Row);
    public static readonly Vector3 PitAt = new(-30f, 0f, Row);
    public static readonly Vector3 LoneBarrelAt = new(0f, 0f, Row);
    public static readonly Vector3 ChainBarrelAt = new(30f, 0f, Row);
    public static readonly Vector3 CratesAt = new(60f, 0f, Row);
    public const float PitSize = 3f, PitDepth = 4f;

    /// <summary>The ground's opening for the pit.</summary>
    public static readonly Rect[] GroundHoles = { new(PitAt.X - PitSize * 0.5f, PitAt.Z - PitSize * 0.5f, PitSize, PitSize) };

    public static void Build(LevelKit kit)
    {
        HazardProps.SteamLeak(SteamAt + new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), name: "Range Steam");
        kit.Sign("STEAM", SteamAt + new Vector3(0f, 2.6f, 2.5f), 180f, 0.4f, new Color(0.9f, 0.85f, 0.7f), "Range Steam Sign");

        // The pit: concrete sides and floor under the ground's opening, a deadly volume inside.
        float h = PitSize * 0.5f;
        var bottom = PitAt - new Vector3(0f, PitDepth, 0f);
        kit.Floor(bottom, new Vector2(PitSize + 0.6f, PitSize + 0.6f), Surface.Concrete, name: "Range Pit Floor");
        var c = new[] { new Vector3(-h, 0f, -h), new Vector3(h, 0f, -h), new Vector3(h, 0f, h), new Vector3(-h, 0f, h) };
        for (int i = 0; i < 4; i++)
            kit.Wall(bottom + c[i], bottom + c[(i + 1) % 4], PitDepth, 0.3f, Surface.Concrete, "Range Pit Side");
        HazardProps.DeathVolume(PitAt - new Vector3(0f, PitDepth * 0.5f + 0.5f, 0f), new Vector3(PitSize, PitDepth - 1f, PitSize), "Range Pit");

        HazardProps.Drum(kit, LoneBarrelAt, "Range Lone Barrel");
        HazardProps.Drum(kit, ChainBarrelAt, "Range Chain Barrel");
        HazardProps.Drum(kit, ChainBarrelAt + new Vector3(2f, 0f, 0f), "Range Barrel 2 m");
        HazardProps.Drum(kit, ChainBarrelAt + new Vector3(-5f, 0f, 0f), "Range Barrel 5 m");
        HazardProps.BreakableCrates(kit.CrateStack(CratesAt, 2, 2, 3, seed: 5, name: "Range Crates"));
    }
}
