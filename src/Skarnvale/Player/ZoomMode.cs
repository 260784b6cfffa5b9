namespace Skarnvale.Player;

/// <summary>How the zoom button works: held, toggled, or both (a tap toggles, a hold zooms while held).</summary>
public enum ZoomMode { Hold, Toggle, Both }
