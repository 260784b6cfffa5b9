/*
 * Plays one footstep sound each time FootstepSfx is called. Stance decides first (prone, climbing,
 * in water); a player on foot gets a clip set from the terrain layer while onTerrain is true, and
 * from the surface tag otherwise. TerrainSteps and SurfaceOf make those two choices, and a clip
 * picked from the set goes out with varied gain and pitch. A step needs an audio source, found in
 * OnStart or assigned before it, and clips, filled by UseSoundBank or set directly.
 */
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Profile;

namespace Skarnvale.Player;

/// <summary>
/// Step sounds by what the player stands on: the walker tells it the ground's surface tag, the view bob asks for
/// one step per bob cycle.
/// </summary>
public class Footsteps : Behaviour
{
    /// <summary>
    /// Source of stance and landing time. It may be null: FootstepSfx then treats the player as
    /// standing on the ground.
    /// </summary>
    public FPSRigidBodyWalker FPSWalkerComponent;
    public SceneObject playerObj;
    /// <summary>Surface tag of the ground under the player.</summary>
    public string materialType = "Untagged";
    /// <summary>
    /// Overwritten by each step that plays, so it reports a volume rather than sets one; the
    /// per-surface volumes below are the settings.
    /// </summary>
    public float volumeAmt = 1f;
    public AudioClip footStepClip;
    /// <summary>
    /// Compared with the layer numbers below only while onTerrain is true; materialType is ignored
    /// then.
    /// </summary>
    public int terrainIndex;
    public bool onTerrain;

    public AudioClip[] dirtSteps = Array.Empty<AudioClip>();
    public float dirtStepVol = 1f;
    public AudioClip[] stoneSteps = Array.Empty<AudioClip>();
    public float stoneStepVol = 1f;
    public AudioClip[] grassSteps = Array.Empty<AudioClip>();
    public float grassStepVol = 1f;
    public AudioClip[] gravelSteps = Array.Empty<AudioClip>();
    public float gravelStepVol = 1f;
    public AudioClip[] sandSteps = Array.Empty<AudioClip>();
    public float sandStepVol = 1f;
    public AudioClip[] defaultSteps = Array.Empty<AudioClip>();
    public float defaultStepVol = 1f;
    public AudioClip[] woodSteps = Array.Empty<AudioClip>();
    public float woodStepVol = 1f;
    public AudioClip[] metalSteps = Array.Empty<AudioClip>();
    public float metalStepVol = 1f;
    public AudioClip[] glassSteps = Array.Empty<AudioClip>();
    public float glassStepVol = 1f;
    /// <summary>Steps through shallow water (ground tagged "Water"); swimming uses <see cref="waterSounds"/>.</summary>
    public AudioClip[] wadeSteps = Array.Empty<AudioClip>();
    public float wadeStepVol = 1f;
    public AudioClip[] waterSounds = Array.Empty<AudioClip>();
    public float waterSoundVol = 1f;
    public AudioClip[] climbSounds = Array.Empty<AudioClip>();
    public float climbSoundVol = 1f;
    public AudioClip[] proneSteps = Array.Empty<AudioClip>();
    public float proneStepVol = 1f;
    public AudioClip[] foliageRustles = Array.Empty<AudioClip>();
    public float foliageRustleVol = 1f;

    /// <summary>
    /// Up to three terrain layers can share one step set. A slot left at -1 matches no layer
    /// numbered from 0 up.
    /// </summary>
    public int dirtTerrainIndex1 = -1, dirtTerrainIndex2 = -1, dirtTerrainIndex3 = -1;
    public int stoneTerrainIndex1 = -1, stoneTerrainIndex2 = -1, stoneTerrainIndex3 = -1;
    public int grassTerrainIndex1 = -1, grassTerrainIndex2 = -1, grassTerrainIndex3 = -1;
    public int gravelTerrainIndex1 = -1, gravelTerrainIndex2 = -1, gravelTerrainIndex3 = -1;
    public int sandTerrainIndex1 = -1, sandTerrainIndex2 = -1, sandTerrainIndex3 = -1;

    public AudioClip dirtLand, metalLand, woodLand, waterLand, stoneLand;
    public AudioSource aSource;
    /// <summary>
    /// Index of the last pick, -1 before the first. One value serves all the sets, so after a
    /// change of ground it refers to a position in the previous set.
    /// </summary>
    int lastVariant = -1;

    /// <summary>Surface numbers by tag, shared by every footstep component.</summary>
    static Dictionary<string, int> surfaceByTag;

    /// <summary>
    /// These numbers only link SurfaceOf to the switch in FootstepSfx; a new surface needs an entry
    /// in the tag table and an arm in the switch.
    /// </summary>
    const int Default = 0, Wood = 1, Metal = 2, Dirt = 3, Stone = 4, Sand = 5, Gravel = 6, Grass = 7, Glass = 8, Wade = 9;

    /// <summary>Surface number of a ground tag (0 for anything without steps of its own).</summary>
    public static int SurfaceOf(string tag)
    {
        // Built on the first call and kept. Keys are case-sensitive, so "Wood" gives 1 but "wood"
        // falls back to 0.
        surfaceByTag ??= new Dictionary<string, int>
        {
            ["Wood"] = Wood, ["Metal"] = Metal, ["Dirt"] = Dirt, ["Stone"] = Stone,
            ["Sand"] = Sand, ["Gravel"] = Gravel, ["Grass"] = Grass, ["Glass"] = Glass, ["Water"] = Wade,
        };
        // The null test comes first because a dictionary lookup throws on a null key.
        return tag != null && surfaceByTag.TryGetValue(tag, out int n) ? n : Default;
    }

    /// <summary>The clip of the last step and the volume it played at.</summary>
    public float LastStepVolume { get; private set; }
    /// <summary>
    /// Counts only steps that reached the audio source; calls that return early leave it alone.
    /// </summary>
    public int StepsPlayed { get; private set; }

    protected override void OnStart()
    {
        // Must come before the walker lookup, which searches this object. References assigned
        // earlier are kept.
        playerObj ??= SceneObject;
        FPSWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
        aSource ??= GetComponent<AudioSource>();
        if (aSource != null) aSource.spatialBlend = 0f;
    }

    /// <summary>Fills the step lists and landing sounds from the synthesised sound bank.</summary>
    public void UseSoundBank()
    {
        // ToArray fetches the clips here, once, instead of at every step.
        static AudioClip[] Many(IEnumerable<string> names) => names.Select(SoundBank.Clip).ToArray();
        dirtSteps = Many(SoundBank.Names.Steps("Dirt"));
        // Has to be filled before defaultSteps is assigned, since that takes this same array; the
        // two sets still have separate volumes.
        stoneSteps = Many(SoundBank.Names.Steps("Stone"));
        grassSteps = Many(SoundBank.Names.Steps("Grass"));
        gravelSteps = Many(SoundBank.Names.Steps("Gravel"));
        sandSteps = Many(SoundBank.Names.Steps("Sand"));
        woodSteps = Many(SoundBank.Names.Steps("Wood"));
        metalSteps = Many(SoundBank.Names.Steps("Metal"));
        glassSteps = Many(SoundBank.Names.Steps("Glass"));
        wadeSteps = Many(SoundBank.Names.Steps("Water"));
        // Untagged scenery sounds like stone underfoot.
        defaultSteps = stoneSteps;
        waterSounds = Many(Enumerable.Range(0, SoundBank.Names.SwimVariations).Select(SoundBank.Names.Swim));
        climbSounds = Many(Enumerable.Range(0, SoundBank.Names.LadderVariations).Select(SoundBank.Names.Ladder));
        proneSteps = Many(Enumerable.Range(0, SoundBank.Names.ProneVariations).Select(SoundBank.Names.Prone));
        foliageRustles = Many(Enumerable.Range(0, SoundBank.Names.RustleVariations).Select(SoundBank.Names.Rustle));
        dirtLand = SoundBank.Clip(SoundBank.Names.Land("Dirt"));
        metalLand = SoundBank.Clip(SoundBank.Names.Land("Metal"));
        woodLand = SoundBank.Clip(SoundBank.Names.Land("Wood"));
        waterLand = SoundBank.Clip(SoundBank.Names.Land("Water"));
        stoneLand = SoundBank.Clip(SoundBank.Names.Land("Stone"));
    }

    /// <summary>Plays one step for the current stance and ground.</summary>
    public void FootstepSfx()
    {
        // Tested before any state changes, so with sound off the last clip, volume and step count
        // stay as they were.
        if (!PlayerPref.IsSoundOn) return;
        var w = FPSWalkerComponent;
        AudioClip[] list;
        float vol;
        // The order sets priority: a prone player in water gets the prone sounds. Holding breath
        // halves the swim volume, so 1 becomes 0.5.
        if (w != null && w.prone) { list = proneSteps; vol = proneStepVol; }
        else if (w != null && w.climbing) { list = climbSounds; vol = climbSoundVol; }
        else if (w != null && w.inWater) { list = waterSounds; vol = w.holdingBreath ? waterSoundVol * 0.5f : waterSoundVol; }
        else
        {
            // On foot there is no step in the air or within 0.3 s of landing: after a landing at
            // 10.0, steps resume once the time is past 10.3. The stances above skip this test.
            if (w != null && (!w.grounded || Time.NowF <= w.landStartTime + 0.3f)) return;
            (list, vol) = onTerrain ? TerrainSteps() : SurfaceOf(materialType) switch
            {
                Wood => (woodSteps, woodStepVol),
                Metal => (metalSteps, metalStepVol),
                Dirt => (dirtSteps, dirtStepVol),
                Stone => (stoneSteps, stoneStepVol),
                Sand => (sandSteps, sandStepVol),
                Gravel => (gravelSteps, gravelStepVol),
                Grass => (grassSteps, grassStepVol),
                Glass => (glassSteps, glassStepVol),
                Wade => (wadeSteps, wadeStepVol),
                _ => (defaultSteps, defaultStepVol),
            };
        }
        // With a null or empty set the previous footStepClip stays and is played at the new set's
        // volume; if there has been none, the next line returns.
        if (list != null && list.Length > 0) footStepClip = list[Variety.Pick(list.Length, ref lastVariant)];
        if (footStepClip == null || aSource == null) return;
        volumeAmt = vol;
        aSource.PlayOneShot(footStepClip, vol * Variety.Gain(), Variety.Pitch());
        // The set's own volume, without the random gain applied to the sound just played.
        LastStepVolume = vol;
        StepsPlayed++;
    }

    (AudioClip[], float) TerrainSteps()
    {
        // The first match wins, in the order dirt, stone, grass, gravel, sand, if a layer is
        // listed under two sets. With grassTerrainIndex2 at 4, layer 4 returns the grass clips and
        // their volume.
        int i = terrainIndex;
        if (i == dirtTerrainIndex1 || i == dirtTerrainIndex2 || i == dirtTerrainIndex3) return (dirtSteps, dirtStepVol);
        if (i == stoneTerrainIndex1 || i == stoneTerrainIndex2 || i == stoneTerrainIndex3) return (stoneSteps, stoneStepVol);
        if (i == grassTerrainIndex1 || i == grassTerrainIndex2 || i == grassTerrainIndex3) return (grassSteps, grassStepVol);
        if (i == gravelTerrainIndex1 || i == gravelTerrainIndex2 || i == gravelTerrainIndex3) return (gravelSteps, gravelStepVol);
        if (i == sandTerrainIndex1 || i == sandTerrainIndex2 || i == sandTerrainIndex3) return (sandSteps, sandStepVol);
        // Layers not listed above use the default set, as unknown tags do.
        return (defaultSteps, defaultStepVol);
    }
}
