using Skarnvale.Engine;

namespace Skarnvale.Mission;

/// <summary>The mission table, on the object "AllMissionInfo": arrays indexed by mission number − 1.</summary>
public class AllMissionInfo : Behaviour
{
    public string[] MissionName = Array.Empty<string>();
    public string[] MissionTask = Array.Empty<string>();
    public string[] MissionDate = Array.Empty<string>();
    public string[] MissionLocation = Array.Empty<string>();
    public int[] TotalKillInMission = Array.Empty<int>();
}
