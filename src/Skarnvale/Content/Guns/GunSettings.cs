namespace Skarnvale.Content;

/// <summary>Tuning of one weapon: the rig builder applies it to the weapon, and the model builder sizes the
/// gun and times its clips by it.</summary>
public sealed record GunSettings
{
    public string Name { get; init; } = "";
    public string Kind { get; init; } = "";
    public int Damage { get; init; } = 10;
    public int Force { get; init; } = 200;
    public float Range { get; init; } = 100f;
    /// <summary>Seconds between shots.</summary>
    public float FireRate { get; init; } = 0.1f;
    public int Pellets { get; init; } = 1;
    public bool SemiAuto { get; init; }
    public bool Burst { get; init; }
    public bool BurstAndAuto { get; init; }
    public bool FireModeSelectable { get; init; }
    public int BurstShots { get; init; } = 3;
    public int Magazine { get; init; } = 30;
    /// <summary>Rounds per loading step; equal to <see cref="Magazine"/> for a whole-magazine reload.</summary>
    public int RoundsPerReload { get; init; } = 30;
    public int Reserve { get; init; } = 150;
    public int MaxReserve { get; init; } = 999;
    public float ReloadTime { get; init; } = 1.75f;
    public float ReloadLastTime { get; init; } = 1.2f;
    public float Spread { get; init; } = 0.02f;
    public float KickUp { get; init; } = 7f;
    public float KickSide { get; init; } = 2f;
    public float KickRoll { get; init; } = 15f;
    public bool RecoilGrows { get; init; }
    public float ReadyTime { get; init; } = 0.6f;
    public bool Pistol { get; init; }
    public bool Scoped { get; init; }
}
