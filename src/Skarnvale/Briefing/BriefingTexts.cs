using Skarnvale.Engine;
using Skarnvale.Mission;
using Skarnvale.Profile;

namespace Skarnvale.Briefing;

/// <summary>
/// Where the briefing reads the mission it opens: its number from the shared state, its name, date and place from
/// the mission's record in the mission table (by number − 1), and whether it opens with the title card. A missing
/// entry reads as an empty text.
/// </summary>
public static class BriefingTexts
{
    public static int MissionNo => PlayerPref.MissionNo;

    static MissionRow Row(int m) => MissionTable.Get(m + 1);

    public static string Name(int m) => Row(m)?.MissionName ?? "";
    public static string Date(int m) => Row(m)?.Date ?? "";
    public static string Location(int m) => Row(m)?.Location ?? "";

    /// <summary>Missions 1 and 2 (as the table has them) open with the title card, the others with typed lines.</summary>
    public static bool OpensWithCard(int mission) => Row(mission - 1) is { } r ? r.Briefing == BriefingKind.TitleCard : mission is 1 or 2;
}

/// <summary>What the briefing and the intro flight are doing on this host, for the report and tests.</summary>
public static class BriefingState
{
    public const string Card = "card", Typed = "typed", None = "none";
    public const string Waiting = "waiting", Flying = "flying", Done = "done";

    static GameHost owner;
    static string mode = None, flight = None;

    static bool Owned() => GameHost.HasCurrent && ReferenceEquals(owner, GameHost.Current);

    static void Own()
    {
        if (Owned()) return;
        owner = GameHost.HasCurrent ? GameHost.Current : null;
        mode = None;
        flight = None;
    }

    /// <summary>"card", "typed" or "none" (a replay, or a scene without a briefing).</summary>
    public static string Mode { get => Owned() ? mode : None; set { Own(); mode = value; } }
    /// <summary>"none", "waiting", "flying" or "done".</summary>
    public static string FlyThrough { get => Owned() ? flight : None; set { Own(); flight = value; } }
}
