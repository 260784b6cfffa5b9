namespace Skarnvale.Content.Characters;

/// <summary>The kinds of soldier. The officer is animated by the legacy clip player, the others by the state machine.</summary>
public enum SoldierKind { Rifleman, Marksman, Officer, Follower }

/// <summary>
/// What a soldier looks like: its kind, the gun in its hands (a name from <see cref="GunCatalog"/>), helmet or
/// cap, and a seed for the small differences between two soldiers of a kind.
/// </summary>
public sealed record SoldierLook(SoldierKind Kind, string Gun = "AK47", bool Helmet = true, int Seed = 0);
