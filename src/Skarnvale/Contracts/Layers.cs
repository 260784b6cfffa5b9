using Skarnvale.Engine.Physics;

namespace Skarnvale.Contracts;

/// <summary>
/// The game's layers by name, and the masks built from them. Scenes put objects on these layers; shots, the
/// use ray, cameras and the collision matrix read them here and nowhere else.
/// </summary>
public static class Layers
{
    /// <summary>Scenery that shots and blasts can damage; the ground followers are ordered to.</summary>
    public const int Default = 0;
    /// <summary>Breakable scenery (glass).</summary>
    public const int Breakable = 1;
    /// <summary>Trigger volumes that shots and sight pass through.</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>The gun in hand outside the scope, drawn by the weapon camera.</summary>
    public const int HeldGun = 8;
    /// <summary>Scenery beyond the playing area: drawn, never touched or marked.</summary>
    public const int Backdrop = 9;
    /// <summary>What characters' sight searches.</summary>
    public const int Sight = 10;
    /// <summary>The player's body in a mission; in the menu, scene-loading objects under the pointer.</summary>
    public const int Player = 11;
    /// <summary>Clickable buttons under the pointer (menu).</summary>
    public const int MenuButtons = 12;
    /// <summary>Characters and their hit zones, hostages, computers.</summary>
    public const int Characters = 13;
    /// <summary>Full-screen fade overlays.</summary>
    public const int Fades = 14;
    public const int Water = 18;
    /// <summary>The player's lean collider.</summary>
    public const int Lean = 20;
    /// <summary>The gun in hand inside the scope.</summary>
    public const int ScopeGun = 22;
    /// <summary>Suicide bombers.</summary>
    public const int Bombers = 23;
    /// <summary>A layer on which a shot only writes a log line.</summary>
    public const int LogOnly = 24;

    public static int Mask(int layer) => 1 << layer;

    /// <summary>The layer's name as reports give it ("Characters"), or its number for a layer the game does not name.</summary>
    public static string NameOf(int layer) => layer switch
    {
        Default => "Default", Breakable => "Breakable", IgnoreRaycast => "IgnoreRaycast", HeldGun => "HeldGun",
        Backdrop => "Backdrop", Sight => "Sight", Player => "Player", MenuButtons => "MenuButtons",
        Characters => "Characters", Fades => "Fades", Water => "Water", Lean => "Lean", ScopeGun => "ScopeGun",
        Bombers => "Bombers", LogOnly => "LogOnly",
        _ => layer.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public const int WaterMask = 1 << Water;
    /// <summary>Both layers of the gun in hand.</summary>
    public const int HeldGunsMask = (1 << HeldGun) | (1 << ScopeGun);

    /// <summary>What a player's shot can hit: everything but the gun in hand, the player's body, the fade
    /// overlays and the lean collider.</summary>
    public const int ShotMask = ~(HeldGunsMask | (1 << Player) | (1 << Fades) | (1 << Lean));

    /// <summary>What the player's body is kept out of: everything but triggers, its own layers and water.</summary>
    public const int PlayerClipMask = ~((1 << IgnoreRaycast) | HeldGunsMask | (1 << Player) | WaterMask | (1 << Lean));

    /// <summary>The mission's collision matrix: the gun in hand touches neither triggers, sight, the player,
    /// buttons nor characters; the player's body and buttons keep apart; buttons do not touch each other.</summary>
    public static void ApplyMissionCollisions()
    {
        Physics.IgnoreLayerCollision(Player, MenuButtons);
        Physics.IgnoreLayerCollision(MenuButtons, MenuButtons);
        Physics.IgnoreLayerCollision(HeldGun, IgnoreRaycast);
        Physics.IgnoreLayerCollision(HeldGun, Characters);
        Physics.IgnoreLayerCollision(HeldGun, MenuButtons);
        Physics.IgnoreLayerCollision(HeldGun, Player);
        Physics.IgnoreLayerCollision(HeldGun, Sight);
    }
}
