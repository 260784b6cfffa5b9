using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Mission;

namespace Skarnvale.Scenes;

/// <summary>
/// The mission's own sound: the ambience bed of the place, always on under everything, and the mission music,
/// which the manager starts and stops by the player's music setting.
/// </summary>
public static class MissionAudio
{
    public const float AmbienceVolume = 1f, MusicVolume = 0.8f;

    public static void Build(GP_manager manager, string ambience)
    {
        var sound = new SceneObject("Mission Sound");
        if (SoundBank.Contains(ambience))
            SceneObject.Create("Ambience", sound.Transform).AddComponent<AudioSource>(a =>
            {
                a.clip = SoundBank.Clip(ambience);
                a.loop = true;
                a.volume = AmbienceVolume;
                a.group = AudioGroup.Ambience;
                a.playOnAwake = true;
            });
        manager.GPGamePause.music = SceneObject.Create("Music", sound.Transform).AddComponent<AudioSource>(a =>
        {
            a.clip = SoundBank.Clip(SoundBank.Names.Music);
            a.loop = true;
            a.volume = MusicVolume;
            a.group = AudioGroup.Music;
        });
    }
}
