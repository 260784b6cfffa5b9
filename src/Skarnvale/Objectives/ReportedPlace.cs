using Skarnvale.Contracts;
using Skarnvale.Engine;

namespace Skarnvale.Objectives;

/// <summary>Marks a place a route may be planned to (a safe point) for the exit report's zones.</summary>
public sealed class ReportedPlace : Behaviour, IReportedZone
{
    public string kind = "place";
    public string ZoneKind => kind;
}
