using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Pooling;
using Skarnvale.Profile;

namespace Skarnvale.Hazards;

/// <summary>The space under a lift: a player caught there is crushed at once, with one squelch however often the
/// body touches it; the sound can come again once the player has been out for more than a second after it.</summary>
public class ElevatorCrushCollider : Behaviour, IReportedZone
{
    public string ZoneKind => "crush";

    public AudioClip squishSnd;
    public bool fxPlayed;
    public float crushTime;

    /// <summary>Times the squelch was played (for tests and the report).</summary>
    public int Crushes { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (fxPlayed) return;
        var hub = HazardLinks.PlayerOf(other);
        if (hub == null) return;
        ArmorBreak.End(hub);
        hub.ApplyDamage(hub.Vitals.Settings.maximumHitPoints + 1f, null, false);
        if (squishSnd != null && PlayerPref.IsSoundOn)
            PlayAudioAtPos.PlayClipAt(squishSnd, hub.Transform.Position, 0.75f, 1f, 1f, 1f, 500f);
        Crushes++;
        crushTime = Time.NowF;
        fxPlayed = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!fxPlayed || HazardLinks.PlayerOf(other) == null) return;
        if (Time.NowF - crushTime > 1f) fxPlayed = false;
    }
}
