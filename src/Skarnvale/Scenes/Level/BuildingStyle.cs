using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Scenes.Level;

/// <summary>What a building is made of.</summary>
public sealed class BuildingStyle
{
    public Surface walls = Surface.Brick;
    public Surface floor = Surface.Concrete;
    public Surface roof = Surface.Gravel;
    /// <summary>Parapet, sills and lintels.</summary>
    public Surface trim = Surface.Concrete;
    public float wallThickness = 0.3f;
    public float parapetHeight = 1.0f;
    /// <summary>Windows repeat this far apart along every wall of every storey (0: only the openings given).</summary>
    public float windowSpacing = 4f;
    public float windowWidth = 1.6f;
    public float windowHeight = 1.3f;
    /// <summary>Height of the window sills above each storey's floor (high for sheds, so stacked goods stay dry).</summary>
    public float windowSill = 1.1f;
    /// <summary>Share of the windows lit from inside (0 to 1), picked the same way every time.</summary>
    public float litWindows;
    /// <summary>Seed for which windows are lit.</summary>
    public int seed = 1;

    internal BuildingStyle Copy() => (BuildingStyle)MemberwiseClone();
}
