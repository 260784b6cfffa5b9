using System.Globalization;
using Skarnvale.Engine.Storage;
using Skarnvale.Mission;
using Skarnvale.Profile;

namespace Skarnvale.Quests;

/// <summary>Where a quest stands: not offered (it could never progress), in progress, ready to claim, claimed.</summary>
public enum QuestState { None, Open, Ready, Claimed }

/// <summary>
/// The hundred lifetime quests: their goals, rewards and texts, their progress worked out from the statistics
/// the missions save, and the claim that pays one out. Quest i is tier i / 10 and column i % 10; each column
/// measures one statistic and its goals and rewards rise with the tier. Goals are tuned here, not in scenes.
/// </summary>
public static class QuestBook
{
    public const int Count = 100;
    /// <summary>What a claimed quest shows as its progress, and sorts by: below every unclaimed one.</summary>
    public const int ClaimedPercentage = -10;

    // Goals by column and tier. Kills, minutes, head shots and per-gun kills climb from a first mission's worth
    // to a long career; the mission columns have no number; distance shots are metres of the longest kill.
    static readonly int[][] Goals =
    {
        new[] { 10, 25, 50, 100, 200, 350, 500, 750, 1000, 1500 },  // 0 kills
        new[] { 5, 15, 30, 60, 120, 180, 300, 480, 720, 1200 },     // 1 minutes played
        new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 },                       // 2 clear mission tier + 1
        new[] { 3, 10, 25, 50, 100, 175, 250, 400, 600, 900 },      // 3 head shots
        new[] { 5, 15, 30, 60, 100, 150, 250, 400, 600, 900 },      // 4 sniper kills
        new[] { 5, 15, 30, 60, 100, 10, 30, 60, 120, 250 },         // 5 shotgun (tiers 0-4), M4 (5-9)
        new[] { 5, 15, 30, 60, 100, 10, 30, 60, 120, 250 },         // 6 AK47, M1911
        new[] { 5, 15, 30, 60, 100, 10, 30, 60, 120, 250 },         // 7 MP5, FNP
        new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 },                       // 8 clear mission tier + 11
        new[] { 30, 50, 75, 100, 150, 200, 250, 300, 400, 500 },    // 9 longest kill, metres
    };

    /// <summary>Medals by tier, the same in every column.</summary>
    static readonly int[] Rewards = { 2, 3, 5, 8, 12, 16, 20, 25, 32, 40 };

    /// <summary>The goal of quest <paramref name="i"/>.</summary>
    public static int Target(int i) => Goals[i % 10][i / 10];

    /// <summary>The medals quest <paramref name="i"/> pays.</summary>
    public static int Medal(int i) => Rewards[i / 10];

    /// <summary>The mission a "Clear Mission" quest asks for, or 0 for other quests.</summary>
    public static int Mission(int i) => (i % 10) switch { 2 => i / 10 + 1, 8 => i / 10 + 11, _ => 0 };

    /// <summary>Whether quest <paramref name="i"/> is offered: every quest can progress except clearing missions
    /// the game does not have.</summary>
    /// <summary>How many quests are offered (the quest screen has a row for each).</summary>
    public static int OfferedCount => Enumerable.Range(0, Count).Count(Offered);

    public static bool Offered(int i) => i is >= 0 and < Count && (Mission(i) == 0 || Mission(i) <= MissionTable.Count);

    /// <summary>The gun whose kills column <paramref name="column"/> counts at <paramref name="tier"/>, by the
    /// store's and the statistics' name.</summary>
    public static string Gun(int column, int tier) => (column, tier < 5) switch
    {
        (4, _) => "Sniper",
        (5, true) => "Shotgun", (5, false) => "M4",
        (6, true) => "AK47", (6, false) => "M1911",
        (7, true) => "MP5", (7, false) => "FNP",
        _ => null,
    };

    /// <summary>The text of quest <paramref name="i"/>, as its row shows it.</summary>
    public static string Task(int i)
    {
        int column = i % 10, tier = i / 10;
        string n = Target(i).ToString(CultureInfo.InvariantCulture);
        return column switch
        {
            0 => "Kill " + n + " Enemyies",
            1 => "Loyalty Bonus  " + n + "(MINUTE)",
            2 or 8 => "Clear Mission " + Mission(i).ToString(CultureInfo.InvariantCulture),
            3 => n + " HeadShots",
            9 => "DISTANCE SHOT " + n + "(METERS)",
            _ => Gun(column, tier) + " [" + n + "] Kills",
        };
    }

    /// <summary>The statistic quest <paramref name="i"/> measures, read from the saved profile.</summary>
    static int Statistic(int i)
    {
        int column = i % 10, tier = i / 10;
        return column switch
        {
            0 => Store.GetInt(ProfileKeys.TotalEnemiesKillsInAllMissions),
            1 => (int)MathF.Floor(Store.GetFloat(ProfileKeys.TotalTimePlayed) / 60f),
            3 => Store.GetInt(ProfileKeys.TotalHeadShot),
            9 => Store.GetInt(ProfileKeys.TotalDistanceShot),
            _ => Store.GetInt(ProfileKeys.TotalEnemiesKillsByWeapon(Gun(column, tier))),
        };
    }

    static bool Claimed(int i) => Store.GetInt(ProfileKeys.TaskCompleted(i)) != 0;

    /// <summary>
    /// Works out every unclaimed offered quest's progress from the statistics and saves it under its
    /// "Temp_percentage =" key (uncapped: the saved value may pass 100), then counts the quests ready to claim
    /// into <see cref="PlayerPref.TotalQuest"/>. Run at game start, at every menu start and after each claim.
    /// </summary>
    public static int Refresh()
    {
        for (int i = 0; i < Count; i++)
        {
            if (!Offered(i) || Claimed(i)) continue;
            int m = Mission(i);
            if (m > 0)
            {
                int enemies = Store.GetInt(ProfileKeys.TotalEnemyInMission(m));
                if (enemies == 0) continue;   // never played: the last saved progress stands
                int p = Math.Clamp(Store.GetInt(ProfileKeys.TotalEnemiesKillInMission(m)) * 100 / enemies, -10, 100);
                // Kills alone do not clear a mission: until it has been completed the quest stops short of ready.
                if (!MissionCompleted(m)) p = Math.Min(p, 99);
                Store.SetInt(ProfileKeys.TempPercentage(i), p);
                continue;
            }
            int target = Target(i);
            Store.SetInt(ProfileKeys.TempPercentage(i), target == 0 ? 0 : (int)((long)Statistic(i) * 100 / target));
        }
        int ready = 0;
        for (int i = 0; i < Count; i++)
            if (State(i) == QuestState.Ready) ready++;
        PlayerPref.TotalQuest = ready;
        return ready;
    }

    /// <summary>Whether mission <paramref name="m"/> has been completed at least once.</summary>
    public static bool MissionCompleted(int m) => Store.GetInt(ProfileKeys.MissionCompleted(m)) != 0;

    /// <summary>The saved progress of quest <paramref name="i"/> (uncapped).</summary>
    public static int Percentage(int i) => Claimed(i) ? ClaimedPercentage : Store.GetInt(ProfileKeys.TempPercentage(i));

    /// <summary>The progress as a row shows it: at most 100 %.</summary>
    public static int ShownPercentage(int i) => Math.Min(Percentage(i), 100);

    public static QuestState State(int i)
    {
        if (!Offered(i)) return QuestState.None;
        if (Claimed(i)) return QuestState.Claimed;
        return Store.GetInt(ProfileKeys.TempPercentage(i)) > 99 ? QuestState.Ready : QuestState.Open;
    }

    /// <summary>The offered quests, best progress first (claimed ones last); equal progress keeps quest order.</summary>
    public static List<QuestItem> Items()
    {
        var items = new List<QuestItem>(Count);
        for (int i = 0; i < Count; i++)
            if (Offered(i)) items.Add(new QuestItem { No = i, Percentage = Percentage(i), medal = Medal(i), Task = Task(i) });
        // A stable sort: quests of equal progress keep their index order.
        return items.OrderByDescending(q => q.Percentage).ToList();
    }

    /// <summary>
    /// Pays out quest <paramref name="i"/> once: only a ready, unclaimed quest is paid. It is marked claimed, its
    /// medals are added to the balance (saved), and the ready count is worked out again. Returns the medals
    /// paid, 0 when nothing was.
    /// </summary>
    public static int Claim(int i)
    {
        if (i is < 0 or >= Count || State(i) != QuestState.Ready) return 0;
        int reward = Medal(i);
        Store.SetInt(ProfileKeys.TaskCompleted(i), 1);
        Store.SetInt(ProfileKeys.TempPercentage(i), -10 * i);
        PlayerPref.TotalMedal = Store.GetInt(ProfileKeys.TotalMedal) + reward;
        Store.SetInt(ProfileKeys.TotalMedal, PlayerPref.TotalMedal);
        Refresh();
        return reward;
    }
}

/// <summary>One row's data on the quest screen.</summary>
public sealed class QuestItem
{
    public int No;
    public int Percentage;
    public int Original_Percentage;
    public int medal;
    public string Task;
}
