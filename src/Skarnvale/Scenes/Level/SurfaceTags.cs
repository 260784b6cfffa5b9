
namespace Skarnvale.Scenes.Level;

/// <summary>The surface tags that footsteps, impacts and marks read off the object hit or stood on.</summary>
public static class SurfaceTags
{
    public const string Dirt = "Dirt", Metal = "Metal", Wood = "Wood", Stone = "Stone", Water = "Water",
        Glass = "Glass", Sand = "Sand", Gravel = "Gravel", Grass = "Grass";

    public static readonly IReadOnlyList<string> All = new[] { Dirt, Metal, Wood, Stone, Water, Glass, Sand, Gravel, Grass };

    public static bool IsKnown(string tag) => All.Contains(tag);
}
