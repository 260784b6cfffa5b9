using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Enemies;

/// <summary>A zone that wakes characters: they sleep (switched off) from the start, and the first time the
/// player enters they all switch on and start through their own enable step; the zone is then gone.</summary>
public class MonsterTrigger : Behaviour, IReportedZone
{
    public string ZoneKind => "waveTrigger";

    public SceneObject[] npcsToTrigger = Array.Empty<SceneObject>();

    /// <summary>The zone has fired (it is destroyed at the same time).</summary>
    public bool Fired { get; private set; }

    protected override void OnStart()
    {
        foreach (var o in npcsToTrigger) if (o) o.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Fired || !other.SceneObject.CompareTag("Player")) return;
        Fired = true;
        foreach (var o in npcsToTrigger) if (o) o.SetActive(true);
        Destroy(SceneObject);
    }
}

/// <summary>A switch that wakes characters: they sleep (switched off) from the start and all switch on when the
/// player uses it.</summary>
public class MonsterItemTrap : Behaviour, IUsable
{
    public SceneObject[] npcsToTrigger = Array.Empty<SceneObject>();

    protected override void OnStart()
    {
        foreach (var o in npcsToTrigger) if (o) o.SetActive(false);
    }

    public void ActivateObject()
    {
        foreach (var o in npcsToTrigger) if (o) o.SetActive(true);
    }
}
