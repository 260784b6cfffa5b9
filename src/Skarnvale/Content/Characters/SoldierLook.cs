namespace Skarnvale.Content.Characters;

/// <summary>The kinds of soldier. The officer is animated by the legacy clip player, the others by the state machine.</summary>
public enum SoldierKind { Rifleman, Marksman, Officer, Follower }

/// <summary>
/// What a soldier looks like: its kind, the gun in its hands (a name from <see cref="GunCatalog"/>), helmet or
/// cap, and a seed for the small differences between two soldiers of a kind.
/// </summary>
public sealed record SoldierLook(SoldierKind Kind, string Gun = "AK47", bool Helmet = true, int Seed = 0)
{
    /// <summary>A kind's usual kit: riflemen with the AK47 and a helmet, the marksman with the sniper rifle and a bush hat,
    /// the officer with the MP5 and a cap, friends with the M4 and a helmet.</summary>
    public static SoldierLook Usual(SoldierKind kind, int seed = 0) => kind switch
    {
        SoldierKind.Marksman => new(kind, "Sniper", Helmet: false, Seed: seed),
        SoldierKind.Officer => new(kind, "MP5", Helmet: false, Seed: seed),
        SoldierKind.Follower => new(kind, "M4", Helmet: true, Seed: seed),
        _ => new(kind, "AK47", Helmet: true, Seed: seed),
    };
}
