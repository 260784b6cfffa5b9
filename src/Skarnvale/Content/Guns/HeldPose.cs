using System.Numerics;
using Skarnvale.Engine.Animation;

namespace Skarnvale.Content;

/// <summary>How a built model is held: its kind, its clip player, and where its root sits at the hip and
/// with the sights on the centre of the view (weapon object space).</summary>
public struct HeldPose
{
    public HeldKind kind;
    public ClipPlayer player;
    public Vector3 hipPosition, hipEuler, aimPosition;
    /// <summary>Where the magazine goes when it is pulled (model space); zero for guns without one.</summary>
    public Vector3 magOut;
}
