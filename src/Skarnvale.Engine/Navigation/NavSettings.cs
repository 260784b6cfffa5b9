namespace Skarnvale.Engine.Navigation;

/// <summary>
/// The agent the walkable area is baked for, and how finely it is sampled. One bake serves one agent size:
/// the walkable area is already shrunk by <see cref="AgentRadius"/>, so paths may run right along its edge.
/// </summary>
public sealed class NavSettings
{
    /// <summary>Metres kept clear between an agent's centre and any wall or drop.</summary>
    public float AgentRadius = 0.4f;
    /// <summary>Free height an agent needs above a floor to stand there.</summary>
    public float AgentHeight = 1.8f;
    /// <summary>Highest ledge an agent steps up or down without it counting as a wall.</summary>
    public float MaxStepHeight = 0.4f;
    /// <summary>Steepest walkable surface, in degrees from level.</summary>
    public float MaxSlope = 45f;
    /// <summary>Horizontal grid cell, metres. Gaps narrower than about 2 × radius + one cell close up.</summary>
    public float CellSize = 0.25f;
    /// <summary>Vertical sampling step, metres.</summary>
    public float CellHeight = 0.05f;
    /// <summary>How far (metres) the ends of a path query may lie from the walkable area and still be snapped onto it.</summary>
    public float SnapDistance = 2f;
    /// <summary>Largest grid the bake will make; bigger levels are sampled with a coarser cell (logged).</summary>
    public int MaxColumns = 16_000_000;

    public NavSettings Clone() => (NavSettings)MemberwiseClone();
}
