/*
 * Checks that bullet time, a hit marker and death start the right clips. Voiced builds a scene
 * with the player's sounds assigned, and Started runs an action and returns the names of the clips
 * begun since, read from the audio system's recent list.
 */
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Player;
using Xunit;

namespace Skarnvale.Tests.Player;

public class PlayerSoundsTests
{
    static MovementScene Voiced()
    {
        // The sounds are assigned after the rig is built and before the scene runs for its first
        // second.
        var s = new MovementScene();
        PlayerSounds.Assign(s.Player, s.Rig.ironsights);
        s.Player.hitMarker = SoundBank.Clip(SoundBank.Names.HitMarker);
        s.Seconds(1f);
        return s;
    }

    /// <summary>The clips started while <paramref name="act"/> and the next <paramref name="seconds"/> ran.</summary>
    static List<string> Started(MovementScene s, Action act, float seconds)
    {
        var mark = new AudioClip("test mark", new float[1]);
        // A marker clip played on a scratch source splits what came before from what follows.
        var scratch = new SceneObject("Scratch").AddComponent<AudioSource>();
        scratch.clip = mark;
        scratch.Play();
        act();
        s.Seconds(seconds);
        var names = AudioSystem.Current.RecentClips().Select(c => c?.Name).ToList();
        // Earlier calls leave marks of the same name in the list, so the last one is the start of
        // this call.
        int at = names.LastIndexOf(mark.Name);
        return names.Skip(at + 1).ToList();
    }

    [Fact]
    public void Bullet_time_a_hit_and_death_each_play_their_sound()
    {
        var s = Voiced();
        Assert.Contains(SoundBank.Names.BulletTimeEnter, Started(s, () => s.Tap("Bullet Time"), 0.3f));
        // This tap ends the bullet time that the tap above began, so the two must stay in this
        // order; the fatal damage comes last.
        Assert.Contains(SoundBank.Names.BulletTimeExit, Started(s, () => s.Tap("Bullet Time"), 0.3f));
        s.Seconds(1f);
        Assert.Contains(SoundBank.Names.HitMarker, Started(s, () => s.Player.UpdateHitTime(), 0.2f));
        Assert.Contains(SoundBank.Names.Die, Started(s, () => s.Player.ApplyDamage(500f), 0.5f));
    }
}
