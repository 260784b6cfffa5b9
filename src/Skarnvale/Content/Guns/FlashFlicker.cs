using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Content;

/// <summary>Each time the flash is shown it turns and sizes itself a little differently.</summary>
public sealed class FlashFlicker : Behaviour
{
    public float size = 1f;

    protected override void OnEnabled()
    {
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rand.Range(0f, MathF.Tau));
        float k = size * Rand.Range(0.75f, 1.2f);
        Transform.LocalScale = new Vector3(k, k, k * Rand.Range(0.8f, 1.3f));
    }
}
