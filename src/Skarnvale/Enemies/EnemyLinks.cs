using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Enemies;

// What the player kit reads of the characters until their own behaviours are written.

public partial class AI : Behaviour
{
    public int factionNum = 2;
    public bool followOnUse;
    public bool playerIsBehind;
    public virtual bool HasHitPoints => true;
    public virtual void CommandNPC() { }
}

public partial class LocationDamage : Behaviour
{
    public AI AIComponent;
}

public partial class NPCRegistry : Behaviour
{
    public virtual void MoveFolowingNpcs(Vector3 point) { }
}
