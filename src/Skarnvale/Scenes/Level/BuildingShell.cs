using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Scenes.Level;

/// <summary>A building's pieces gathered by <see cref="LevelKit.Shell"/>, for <see cref="LevelKit.Building(Vector3, BuildingShell, float, string)"/> to make once.</summary>
public sealed class BuildingShell
{
    internal readonly PieceBuilder pieces;
    internal BuildingShell(PieceBuilder pieces) => this.pieces = pieces;
}
