/*
 * Copies clips from SoundBank into the fields of the player hub and the sights, keeping no state;
 * PlayerVitals later plays the pain and death clips from the hub.
 */
using Skarnvale.Content;

namespace Skarnvale.Player;

/// <summary>Gives the player's body and sights their synthesised sounds (the footsteps have their own set).</summary>
public static class PlayerSounds
{
    /// <summary>
    /// Either argument may be null: its half is skipped and the other is still filled.
    /// </summary>
    public static void Assign(FPSPlayer hub, Ironsights sights)
    {
        if (hub != null)
        {
            hub.jumpfx = SoundBank.Clip(SoundBank.Names.Jump);
            // ApplyDamage needs both this and painBig non-null to play either; a hit of 10 leaving
            // 35 health picks painBig, being under 40.
            hub.painLittle = SoundBank.Clip(SoundBank.Names.PainLittle);
            hub.painBig = SoundBank.Clip(SoundBank.Names.PainBig);
            hub.painDrown = SoundBank.Clip(SoundBank.Names.PainDrown);
            hub.gasp = SoundBank.Clip(SoundBank.Names.Gasp);
            hub.catchBreath = SoundBank.Clip(SoundBank.Names.CatchBreath);
            hub.die = SoundBank.Clip(SoundBank.Names.Die);
            // Die picks this over die when the walker is drowning.
            hub.dieDrown = SoundBank.Clip(SoundBank.Names.DieDrown);
            hub.enterBulletTimeFx = SoundBank.Clip(SoundBank.Names.BulletTimeEnter);
            hub.exitBulletTimeFx = SoundBank.Clip(SoundBank.Names.BulletTimeExit);
        }
        if (sights != null)
        {
            sights.sightsUpSnd = SoundBank.Clip(SoundBank.Names.SightsUp);
            sights.sightsDownSnd = SoundBank.Clip(SoundBank.Names.SightsDown);
        }
    }
}
