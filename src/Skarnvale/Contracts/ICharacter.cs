namespace Skarnvale.Contracts;

/// <summary>A character as the player's use ray and knife see it: its side, whether it follows on a use
/// command, and whether the player stands behind it for a backstab.</summary>
public interface ICharacter
{
    /// <summary>1 the player's side, 2 against the player, 3 against everybody.</summary>
    int factionNum { get; }
    bool followOnUse { get; }
    bool playerIsBehind { get; }
    bool HasHitPoints { get; }
    /// <summary>False once the character's mind is switched off (dead, not yet spawned).</summary>
    bool Enabled { get; }
    /// <summary>The player's use command: follow, or stop following.</summary>
    void CommandNPC();
}
