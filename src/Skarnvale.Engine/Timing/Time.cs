namespace Skarnvale.Engine;

/// <summary>
/// The clocks. Game time is real time multiplied by <see cref="TimeScale"/>: 0 freezes it, 1 is normal,
/// anything between slows it. Physics runs at <see cref="FixedDeltaTime"/> of game time per step. Both are
/// derived from the requests held by <see cref="Engine.TimeScale"/>; game code asks there.
/// </summary>
public static class Time
{
    /// <summary>Longest game-time step one frame may take, so a hitch does not become a teleport.</summary>
    public const float MaximumDeltaTime = 1f / 3f;
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Key of the request the <see cref="TimeScale"/> setter holds.</summary>
    public const string DirectScaleKey = "Time.TimeScale";

    /// <summary>
    /// The clock's speed, derived from the held requests. Setting it is for tests and tools only: it holds one
    /// request under <see cref="DirectScaleKey"/> (1 releases it), combined with the others like any source.
    /// </summary>
    public static float TimeScale
    {
        get => Engine.TimeScale.Current;
        set
        {
            if (value == 1f) Engine.TimeScale.Release(DirectScaleKey);
            else Engine.TimeScale.Request(DirectScaleKey, value);
        }
    }

    /// <summary>Game-time length of this frame (the fixed step while inside a physics step).</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Real-time length of this frame, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>A smoothed <see cref="DeltaTime"/>, steadier for effects that scale with it.</summary>
    public static float SmoothDeltaTime { get; internal set; }
    /// <summary>Game seconds per physics step: the default step scaled with slow motion (a pause leaves it be).</summary>
    public static float FixedDeltaTime => DefaultFixedDeltaTime * Engine.TimeScale.StepFactor;
    /// <summary>Game seconds since the host started (at the start of this frame, or of this physics step).</summary>
    public static double Now { get; internal set; }
    /// <summary>Game seconds as a float, for the many comparisons that do not need double precision.</summary>
    public static float NowF => (float)Now;
    /// <summary>Real seconds since the host started.</summary>
    public static double RealNow { get; internal set; }
    /// <summary>Game seconds since the active scene was loaded.</summary>
    public static float SceneTime => (float)(Now - sceneStart);
    public static int FrameCount { get; internal set; }
    public static bool InPhysicsStep { get; internal set; }

    internal static double sceneStart;

    internal static void Reset()
    {
        Engine.TimeScale.Reset();
        DeltaTime = UnscaledDeltaTime = SmoothDeltaTime = 0f;
        Now = RealNow = sceneStart = 0;
        FrameCount = 0;
        InPhysicsStep = false;
    }
}
