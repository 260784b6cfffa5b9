using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Scenes.Level;

/// <summary>A side of a building footprint: south is -Z, north +Z, west -X, east +X.</summary>
public enum Side { South, North, West, East }

/// <summary>
/// A hole in a building wall: a doorway (from the floor, left open) or a window (glazed). <see cref="offset"/>
/// is the opening's centre along the wall from the wall's middle, along +X for south and north walls and +Z
/// for west and east walls.
/// </summary>
public readonly record struct Opening(Side side, float offset, float width, float bottom, float height, bool glazed)
{
    public const float DoorHeight = 2.1f;

    public static Opening Door(Side side, float offset = 0f, float width = 1.2f, float height = DoorHeight) => new(side, offset, width, 0f, height, false);
    public static Opening Window(Side side, float offset, float width = 1.6f, float bottom = 1.1f, float height = 1.2f) => new(side, offset, width, bottom, height, true);
    /// <summary>A gap in the roof parapet of a building <paramref name="roofHeight"/> high, where a ladder or lift arrives.</summary>
    public static Opening RoofGap(Side side, float offset, float roofHeight, float width = 1.2f) => new(side, offset, width, roofHeight, 0f, false);

    public float Start => offset - width * 0.5f;
    public float End => offset + width * 0.5f;
}
