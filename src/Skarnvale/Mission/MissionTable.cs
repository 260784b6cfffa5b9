using Skarnvale.Content;

namespace Skarnvale.Mission;

/// <summary>How a mission opens: a title card holding the typed lines (missions 1-2), or the typed lines alone.</summary>
public enum BriefingKind { TitleCard, Typed }

/// <summary>
/// One mission as the whole game sees it: the texts of the mission table, the enemies to kill, the briefing,
/// the objectives and the threats. Scenes, the mission manager and the menu all read this one record.
/// </summary>
public sealed record MissionRow
{
    /// <summary>1-5; also the mission's build index.</summary>
    public int Number { get; init; }
    public string SceneName => "Mission" + Number;
    public string MissionName { get; init; } = "";
    public string MissionTask { get; init; } = "";
    public string Date { get; init; } = "";
    public string Location { get; init; } = "";
    public BriefingKind Briefing { get; init; }

    /// <summary>Kills that complete the mission (placed posts plus wave totals; bombers are not counted).</summary>
    public int Enemies { get; init; }
    /// <summary>Time limit in whole minutes; 0 for none.</summary>
    public int TimeLimitMinutes { get; init; }
    /// <summary>Whether objectives besides the kills must be met (`IsExtraItemPick`), and how many (`TotalExtraItemPick`).</summary>
    public bool IsExtraItemPick { get; init; }
    public int TotalExtraItemPick { get; init; }

    public int Hostages { get; init; }
    /// <summary>Guards of a hostage to kill before he is freed.</summary>
    public int RescueAfterKillEnemies { get; init; }
    public int TimeBombs { get; init; }
    public int Computers { get; init; }
    /// <summary>Enemies of each area to clear in order; empty when the mission has no areas.</summary>
    public int[] Areas { get; init; } = System.Array.Empty<int>();
    /// <summary>Enemies of each wave; empty when the mission has no waves.</summary>
    public int[] Waves { get; init; } = System.Array.Empty<int>();

    public int ExplosiveBarrels { get; init; }
    public int Mines { get; init; }
    public int Bombers { get; init; }
    public int Snowmen { get; init; }

    /// <summary>How hard the mission's enemies hit, as a share of their standard damage. This and the four
    /// below are the missions' difficulty, tuned here by the balance bench; they apply to posted, patrolling and
    /// wave soldiers alike.</summary>
    public float EnemyDamage { get; init; } = 1f;
    /// <summary>Factor on the spread of the posted enemies' aim: below 1 they hit more often, above 1 less.</summary>
    public float EnemyInaccuracy { get; init; } = 1f;
    /// <summary>Factor on the range at which the posted enemies notice the player.</summary>
    public float EnemySightRange { get; init; } = 1f;
    /// <summary>Factor on the range at which the posted enemies hear the player's gunfire.</summary>
    public float EnemyHearingRange { get; init; } = 1f;
    /// <summary>Seconds from an enemy's shoot pose to his volley, the time the player has to react; null keeps
    /// each soldier's own.</summary>
    public float? EnemyReactionSeconds { get; init; }

    /// <summary>The place's ambience bed (a sound bank name).</summary>
    public string Ambience { get; init; } = SoundBank.Names.AmbienceFactory;
}

/// <summary>The five missions, in order. Tune missions here, not in scene code.</summary>
public static class MissionTable
{
    public const int Count = 5;

    public static readonly IReadOnlyList<MissionRow> Rows = new[]
    {
        new MissionRow
        {
            Number = 1, MissionName = "SuicideFactory", MissionTask = "Eleminate all Enemies in the first mission",
            Date = "12 March", Location = "Old cannery, Skarn river", Briefing = BriefingKind.TitleCard,
            Enemies = 10, ExplosiveBarrels = 6, Ambience = SoundBank.Names.AmbienceFactory, EnemyDamage = 1.2f,
        },
        new MissionRow
        {
            Number = 2, MissionName = "HostageRescue", MissionTask = "Free the hostages and eliminate all 12 enemies",
            Date = "15 March", Location = "Hill village of Orvane", Briefing = BriefingKind.TitleCard,
            Enemies = 12, Hostages = 2, RescueAfterKillEnemies = 2, Ambience = SoundBank.Names.AmbienceVillage, EnemyDamage = 3.2f, EnemyHearingRange = 1.5f,
        },
        new MissionRow
        {
            Number = 3, MissionName = "TimeBombs", MissionTask = "Defuse 3 time bombs and eliminate all 12 enemies in 5 minutes",
            Date = "18 March", Location = "Vale rail depot", Briefing = BriefingKind.Typed,
            Enemies = 12, TimeLimitMinutes = 5, IsExtraItemPick = true, TotalExtraItemPick = 3, TimeBombs = 3,
            Mines = 8, Ambience = SoundBank.Names.AmbienceDepot, EnemyDamage = 1.35f,
        },
        new MissionRow
        {
            Number = 4, MissionName = "ComputerRaid", MissionTask = "Destroy 3 computers and eliminate all 15 enemies in 6 minutes",
            Date = "22 March", Location = "Relay station, north ridge", Briefing = BriefingKind.Typed,
            Enemies = 15, TimeLimitMinutes = 6, IsExtraItemPick = true, TotalExtraItemPick = 3, Computers = 3,
            Mines = 6, Bombers = 2, Ambience = SoundBank.Names.AmbienceRelay, EnemyDamage = 2.0f,
        },
        new MissionRow
        {
            Number = 5, MissionName = "SnowBase", MissionTask = "Clear the base area by area and eliminate all 20 enemies",
            Date = "27 March", Location = "Winter base, Skarn pass", Briefing = BriefingKind.Typed,
            Enemies = 20, Areas = new[] { 4, 5, 5 }, Waves = new[] { 3, 3 }, Snowmen = 6,
            Ambience = SoundBank.Names.AmbienceBase, EnemyDamage = 0.7f,
        },
    };

    /// <summary>The row of mission <paramref name="number"/> (1-5), or null outside the table.</summary>
    public static MissionRow Get(int number) => number >= 1 && number <= Rows.Count ? Rows[number - 1] : null;
}
