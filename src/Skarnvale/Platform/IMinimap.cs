using Skarnvale.Engine;

namespace Skarnvale.Platform;

/// <summary>
/// The minimap as the game's objects see it: they put an icon on it for a transform, hide it, and have it taken
/// off. A scene without a minimap leaves <see cref="Current"/> empty and the calls are skipped.
/// </summary>
public interface IMinimap
{
    /// <summary>Shows an icon following <paramref name="target"/>; the icon is a scene object of its own.</summary>
    SceneObject AddIcon(Transform target, MinimapIconKind kind);
    void HideIcon(SceneObject icon);
    /// <summary>Takes the icon off the map at once (its object may live on a little).</summary>
    void RemoveIcon(SceneObject icon);
    int IconCount { get; }
}

public enum MinimapIconKind { Enemy, Friend, Objective, Pickup, Mine }

/// <summary>The scene's minimap, set by the HUD that draws one.</summary>
public static class Minimap
{
    static IMinimap current;
    static GameHost owner;

    public static IMinimap Current
    {
        get => current != null && GameHost.HasCurrent && ReferenceEquals(owner, GameHost.Current) ? current : null;
        set { current = value; owner = GameHost.HasCurrent ? GameHost.Current : null; }
    }
}
