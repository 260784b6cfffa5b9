using Skarnvale.Engine;
using Skarnvale.Mission;
using Skarnvale.Profile;

namespace Skarnvale.Briefing;

/// <summary>
/// Where the briefing reads the mission it opens: its number from the shared state, its name, date and place from
/// the mission table on "AllMissionInfo" (by number − 1). A missing table or entry reads as an empty text.
/// </summary>
public static class BriefingTexts
{
    public static int MissionNo => PlayerPref.MissionNo;

    static AllMissionInfo Table() => SceneObject.Find("AllMissionInfo")?.GetComponent<AllMissionInfo>();

    static string At(string[] column, int m) => column != null && m >= 0 && m < column.Length ? column[m] ?? "" : "";

    public static string Name(int m) => At(Table()?.MissionName, m);
    public static string Date(int m) => At(Table()?.MissionDate, m);
    public static string Location(int m) => At(Table()?.MissionLocation, m);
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
