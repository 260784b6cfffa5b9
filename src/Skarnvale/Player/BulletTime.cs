using System.Collections;
using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>Tuning of bullet time.</summary>
public sealed record BulletTimeSettings
{
    public bool allowBulletTime = true;
    /// <summary>Clock speed bullet time slows the game to.</summary>
    public float bulletTimeSpeed = 0.35f;
    /// <summary>Movement speed multiplier while bullet time is on (at least 1).</summary>
    public float sloMoMoveSpeed = 2f;
}

/// <summary>
/// Bullet time: the game clock eases down to <see cref="BulletTimeSettings.bulletTimeSpeed"/> by at most 3 × the
/// frame's game time per frame, with enter and exit sounds, and eases back, snapping to normal within 0.05. It holds
/// one request on the game clock, so pauses and other slow motions combine with it instead of being undone.
/// </summary>
public sealed class BulletTime
{
    public const string Key = "bullet time";

    readonly FPSPlayer hub;
    public BulletTimeSettings Settings = new();

    public bool bulletTimeActive;
    /// <summary>The physics step at the start of the mission.</summary>
    public float initialFixedTime;
    /// <summary>The enter sound has played.</summary>
    public bool bullettimefxstate;
    public float pausedTime;
    public float backstabBtTime;
    public bool backstabBtState;

    /// <summary>The clock speed bullet time asks for now (1: it asks nothing).</summary>
    public float CurrentScale { get; private set; } = 1f;

    public BulletTime(FPSPlayer hub) => this.hub = hub;

    /// <summary>A new player holds no bullet time (a request may outlive the last mission's load).</summary>
    internal void Start()
    {
        CurrentScale = 1f;
        TimeScale.Release(Key);
        initialFixedTime = Time.FixedDeltaTime;
    }

    internal void Step(InputControl input)
    {
        if (!Settings.allowBulletTime) return;
        var walker = hub.FPSWalkerComponent;
        if (input != null && input.bulletTimePress)
        {
            bulletTimeActive = !bulletTimeActive;
            if (walker != null) walker.SetSpeedMultiplier(bulletTimeActive ? MathF.Max(1f, Settings.sloMoMoveSpeed) : 1f);
        }
        if (hub.otherfx != null) hub.otherfx.pitch = Time.TimeScale;
        if (hub.hitmarkfx != null) hub.hitmarkfx.pitch = Time.TimeScale;
        if (Time.TimeScale <= 0f || hub.restarting) return;
        float maxStep = 3f * Time.DeltaTime;
        float scale = CurrentScale;
        if (bulletTimeActive)
        {
            if (!bullettimefxstate)
            {
                hub.PlaySound(hub.otherfx, hub.enterBulletTimeFx);
                bullettimefxstate = true;
            }
            scale = Mathx.MoveTowards(scale, Settings.bulletTimeSpeed, maxStep);
        }
        else
        {
            if (bullettimefxstate)
            {
                hub.PlaySound(hub.otherfx, hub.exitBulletTimeFx);
                if (walker != null) walker.SetSpeedMultiplier(1f);
                bullettimefxstate = false;
            }
            scale = 1f - MathF.Abs(scale) > 0.05f ? Mathx.MoveTowards(scale, 1f, maxStep) : 1f;
        }
        CurrentScale = scale;
        if (scale == 1f) TimeScale.Release(Key);
        else TimeScale.Request(Key, scale);
    }

    /// <summary>
    /// Holds bullet time for <paramref name="duration"/> seconds of game time. A call while it is already on does
    /// nothing: the running one keeps its own end (the "Bullet Time" control is the toggle).
    /// </summary>
    public IEnumerator ActivateBulletTime(float duration)
    {
        if (bulletTimeActive) yield break;
        bulletTimeActive = true;
        double start = Time.Now;
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            if (Time.Now > start + duration) { bulletTimeActive = false; yield break; }
        }
    }
}
