using Skarnvale.Engine;

namespace Skarnvale.Contracts;

/// <summary>What one shot ray did: who fired, what it struck (null names for a miss), the zone, the damage the
/// receiver took and whether that killed.</summary>
public struct ShotRecord
{
    public int frame;
    /// <summary>The weapon's name, or null for a character's shot.</summary>
    public string weapon;
    /// <summary>The firing character's id, or null for the player's shot.</summary>
    public string shooter;
    public string struck, root, zone;
    public float damage, distance;
    public bool killed;
}

/// <summary>
/// The last <see cref="Capacity"/> shots of the run, oldest first, for outside checks (the exit report). A shot
/// opens a record, the receivers it reaches add what they took (<see cref="Dealt"/>, <see cref="InZone"/>) and
/// the shot closes it; records are kept in a fixed ring, so firing makes no garbage. They belong to the game
/// host that was current when they were made: another host starts with none.
/// </summary>
public static class ShotLog
{
    public const int Capacity = 32;

    static readonly ShotRecord[] ring = new ShotRecord[Capacity];
    static int start, count;
    static bool open;
    static ShotRecord pending;

    static GameHost owner;

    public static int Count { get { Own(); return count; } }

    /// <summary>Records kept since the run began, the ones since pushed out of the ring included.</summary>
    public static long Total { get { Own(); return total; } }
    static long total;

    /// <summary>The record <paramref name="i"/> places from the oldest kept.</summary>
    public static ShotRecord At(int i) { Own(); return ring[(start + i) % Capacity]; }

    public static void Clear() { start = count = 0; total = 0; open = false; }

    static void Own()
    {
        var current = GameHost.HasCurrent ? GameHost.Current : null;
        if (ReferenceEquals(owner, current)) return;
        owner = current;
        Clear();
    }

    /// <summary>A shot ray struck <paramref name="struck"/> (null: it missed) and is about to deliver its hit.</summary>
    public static void Begin(string weapon, string shooter, SceneObject struck, float distance)
    {
        Own();
        pending = new ShotRecord { frame = Time.FrameCount, weapon = weapon, shooter = shooter, distance = distance };
        if (struck != null)
        {
            pending.struck = struck.Name;
            var root = struck.Transform;
            while (root.Parent != null) root = root.Parent;
            pending.root = root.SceneObject.Name;
        }
        open = true;
    }

    /// <summary>A receiver of the open shot took <paramref name="amount"/>; <paramref name="killed"/> when it died of it.</summary>
    public static void Dealt(float amount, bool killed)
    {
        if (!open) return;
        pending.damage += amount;
        pending.killed |= killed;
    }

    /// <summary>The open shot struck a character's hit zone ("HeadShot", "BodyHit").</summary>
    public static void InZone(string zone)
    {
        if (open) pending.zone = zone;
    }

    /// <summary>Keeps the open shot's record.</summary>
    public static void End()
    {
        if (!open) return;
        open = false;
        total++;
        if (count < Capacity) ring[(start + count++) % Capacity] = pending;
        else { ring[start] = pending; start = (start + 1) % Capacity; }
    }
}
