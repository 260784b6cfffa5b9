namespace Skarnvale.Contracts;

/// <summary>
/// A volume or place that a route can be planned to from outside (the exit report's "Zones"): hazards,
/// triggers, mines, safe points, objectives. Its name is its object's; centre and size come from its trigger
/// collider when it has one, else it is a point at its object.
/// </summary>
public interface IReportedZone
{
    /// <summary>What it is: "damage", "instantDeath", "crush", "waveTrigger", "moveTrigger", "mine", "safePoint", "objective"...</summary>
    string ZoneKind { get; }
}
