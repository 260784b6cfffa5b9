using System.Collections.Concurrent;
using Skarnvale.Engine.Audio;

namespace Skarnvale.Content;

/// <summary>
/// Every sound of the game, made in code. A clip is synthesised the first time it is asked for and kept; the same
/// name always gives the same samples (each recipe draws from a generator seeded by its own name).
/// Returned sample arrays are shared: read them, never write them.
/// </summary>
public static partial class SoundBank
{
    public static partial class Names
    {
        public static readonly string[] Guns = { "Sniper", "M1911", "M4", "AK47", "Shotgun", "MP5", "FNP" };
        public static string Shot(string gun) => "shot_" + gun;
        public const string ShotSniper = "shot_Sniper", ShotM1911 = "shot_M1911", ShotM4 = "shot_M4", ShotAK47 = "shot_AK47",
            ShotShotgun = "shot_Shotgun", ShotMP5 = "shot_MP5", ShotFNP = "shot_FNP";

        public const string DryFire = "dry_fire", MagOut = "mag_out", MagIn = "mag_in", Bolt = "bolt",
            ShellInsert = "shell_insert", Pump = "pump", WeaponDraw = "weapon_draw", SightsUp = "sights_up",
            SightsDown = "sights_down", GrenadePin = "grenade_pin", GrenadeThrow = "grenade_throw",
            Explosion = "explosion", KnifeSwing = "knife_swing", Pickup = "pickup", PickupFull = "pickup_full";

        /// <summary>Surface tags with a bullet-impact sound.</summary>
        public static readonly string[] ImpactSurfaces = { "Dirt", "Metal", "Wood", "Stone", "Water", "Glass", "Flesh" };
        public static string Impact(string surface) => "impact_" + surface;

        /// <summary>Surface tags with footstep and landing sounds.</summary>
        public static readonly string[] StepSurfaces = { "Dirt", "Metal", "Wood", "Stone", "Water", "Glass", "Sand", "Gravel", "Grass" };
        public const int StepVariations = 8;
        public static string Step(string surface, int variation) => $"step_{surface}_{variation}";
        public static string[] Steps(string surface) =>
            Enumerable.Range(0, StepVariations).Select(v => Step(surface, v)).ToArray();
        public static string Land(string surface) => "land_" + surface;

        public const int LadderVariations = 4, SwimVariations = 3, ProneVariations = 3, RustleVariations = 2;
        public static string Ladder(int variation) => "ladder_" + variation;
        public static string Swim(int variation) => "swim_" + variation;
        public static string Prone(int variation) => "prone_" + variation;
        public static string Rustle(int variation) => "rustle_" + variation;

        public const string Jump = "jump", Gasp = "gasp", CatchBreath = "catch_breath", PainLittle = "pain_little",
            PainBig = "pain_big", PainDrown = "pain_drown", Die = "die", DieDrown = "die_drown",
            Underwater = "underwater", Heartbeat = "heartbeat";

        public const string HitMarker = "hit_marker", BulletTimeEnter = "bullet_time_enter",
            BulletTimeExit = "bullet_time_exit", Beep = "beep", BeepArm = "beep_arm", BombDefused = "bomb_defused",
            UiClick = "ui_click", Counting = "counting", Reward = "reward", MissionComplete = "mission_complete",
            GameOver = "game_over", Typing = "typing", Music = "music";
    }

    static readonly Dictionary<string, Func<Rng, float[]>> recipes = new();
    static readonly List<string> order = new();
    static readonly ConcurrentDictionary<string, Lazy<SynthClip>> clips = new();
    static readonly ConcurrentDictionary<string, AudioClip> audioClips = new();

    static SoundBank()
    {
        RegisterWeapons();
        RegisterFoley();
        RegisterVoice();
        RegisterSignals();
        RegisterAmbience();
        RegisterBody();
        RegisterCharacters();
        RegisterMenu();
        Add(Names.Music, _ => MusicLoop.Render());
    }

    static void Add(string name, Func<Rng, float[]> recipe)
    {
        recipes.Add(name, recipe);
        order.Add(name);
    }

    /// <summary>Every clip name, in a fixed order.</summary>
    public static IReadOnlyList<string> All => order;

    public static bool Contains(string name) => name != null && recipes.ContainsKey(name);

    /// <summary>The clip of that name, synthesised on first use.</summary>
    public static SynthClip Get(string name)
    {
        if (!Contains(name)) throw new KeyNotFoundException($"no sound named \"{name}\"");
        return clips.GetOrAdd(name, n => new Lazy<SynthClip>(() => Build(n))).Value;
    }

    public static float[] Samples(string name) => Get(name).Samples;

    /// <summary>The engine clip of that name (one shared instance per name).</summary>
    public static AudioClip Clip(string name) => audioClips.GetOrAdd(name, n => Get(n).ToAudioClip());

    /// <summary>Synthesises the clip afresh, bypassing the cache.</summary>
    public static SynthClip Build(string name)
    {
        if (!Contains(name)) throw new KeyNotFoundException($"no sound named \"{name}\"");
        return new SynthClip(name, recipes[name](Rng.For(name)), Dsp.SampleRate);
    }

    /// <summary>Synthesises every clip now (at load time rather than on the first shot).</summary>
    public static void BuildAll()
    {
        foreach (var name in order) Get(name);
    }

    /// <summary>
    /// The last step of every recipe: no offset, no trailing silence, starts and ends at zero, and peaks at
    /// <paramref name="peak"/> (the clip's loudness in the mix).
    /// </summary>
    static float[] Finish(float[] x, float peak, float trim = 0.0015f)
    {
        Filter.HighPass(x, 20f);
        x = Dsp.TrimTail(x, trim, 0.008);
        Dsp.FadeIn(x, 0.0003);
        return Dsp.Normalize(x, peak);
    }
}
