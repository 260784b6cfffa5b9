using System.Collections;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>
/// An instant slow-motion jolt a scene event may call: the clock drops to <see cref="slowdownFactor"/> and eases
/// back to normal speed by at most 3 × the frame's game time per frame, snapping to normal within 0.05.
/// </summary>
public class TimeManager : Behaviour
{
    public const string SlowMotionKey = "slow-motion switch";

    public float slowdownFactor = 0.05f;
    public float slowdownLength = 2f;

    /// <summary>The speed this switch asks for now (1: it asks nothing).</summary>
    public float CurrentFactor { get; private set; } = 1f;

    public void DoSlowmotion()
    {
        CurrentFactor = slowdownFactor;
        TimeScale.Request(SlowMotionKey, CurrentFactor);
    }

    protected override void OnUpdate()
    {
        if (CurrentFactor == 1f || Time.TimeScale <= 0f) return;
        CurrentFactor = 1f - MathF.Abs(CurrentFactor) > 0.05f ? Mathx.MoveTowards(CurrentFactor, 1f, 3f * Time.DeltaTime) : 1f;
        if (CurrentFactor == 1f) TimeScale.Release(SlowMotionKey);
        else TimeScale.Request(SlowMotionKey, CurrentFactor);
    }

    protected override void OnDestroyed()
    {
        if (CurrentFactor != 1f) TimeScale.Release(SlowMotionKey);
    }
}
