using Skarnvale.Engine;

namespace Skarnvale.Enemies;

/// <summary>A patrol route: its direct children, in child order, are the waypoints.</summary>
public class WaypointGroup : Behaviour
{
    /// <summary>Show the route in editing views (no effect in play).</summary>
    public bool drawWaypoints = true;
    public readonly List<Transform> wayPoints = new();
    public Transform myTransform;

    protected override void OnCreated() => Collect();

    protected override void OnStart() => Collect();

    void Collect()
    {
        myTransform = Transform;
        wayPoints.Clear();
        foreach (var c in Transform.Children) wayPoints.Add(c);
    }
}
