namespace Skarnvale.Contracts;

/// <summary>The menu the player's menu button opens during a mission: enabling it shows it and pauses.</summary>
public interface IInGameMenu
{
    /// <summary>False when the scene keeps the menu but the button should not open it.</summary>
    bool useMainMenu { get; }
    bool Enabled { get; set; }
}
