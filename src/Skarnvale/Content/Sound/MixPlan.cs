using Skarnvale.Engine.Audio;

namespace Skarnvale.Content;

/// <summary>
/// The game's level plan: gunfire and explosions on top, voices a little under them, footsteps and impacts
/// well under, ambience and music beneath everything. The clips themselves are made near full scale; these
/// levels and the mixer's headroom and limiter set how they sit together.
/// </summary>
public static class MixPlan
{
    public static readonly (AudioGroup group, float db)[] Levels =
    {
        (AudioGroup.Weapons, 0f),
        (AudioGroup.Explosions, 0f),
        (AudioGroup.Voices, -5f),
        (AudioGroup.Effects, -9f),
        (AudioGroup.Footsteps, -14f),
        (AudioGroup.Interface, -8f),
        (AudioGroup.Ambience, -19f),
        (AudioGroup.Music, -17f),
    };

    public static AudioMixer Apply(AudioMixer mixer)
    {
        foreach (var (group, db) in Levels) mixer.Levels[(int)group] = db;
        mixer.HeadroomDb = -4f;
        mixer.CeilingDb = -1f;
        return mixer;
    }
}
