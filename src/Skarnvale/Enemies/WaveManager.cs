using System.Collections;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;

namespace Skarnvale.Enemies;

/// <summary>One wave: for each spawner of the manager, by its place in the list, how many characters it makes,
/// how many of them live at once, the seconds between spawns and the template. Short arrays mean 0 (and no
/// template) for the spawners past their end.</summary>
[Serializable]
public sealed class MultiDimensionalInt
{
    public int[] NpcCounts = Array.Empty<int>();
    public int[] NpcLoads = Array.Empty<int>();
    public float[] NpcDelay = Array.Empty<float>();
    public SceneObject[] NpcTypes = Array.Empty<SceneObject>();

    internal int Count(int i) => i < NpcCounts.Length ? NpcCounts[i] : 0;
    internal int Load(int i) => i < NpcLoads.Length ? NpcLoads[i] : 0;
    internal float Delay(int i) => i < NpcDelay.Length ? NpcDelay[i] : 0f;
    internal SceneObject Type(int i) => i < NpcTypes.Length ? NpcTypes[i] : null;
}

/// <summary>
/// Sends numbered waves through several spawners: a warm-up countdown, "INCOMING WAVE" when the spawners
/// open, the wave label counting the characters left, and once the last of a wave falls the end sound, a
/// second of bullet time, "WAVE COMPLETE" for 3 s and the next warm-up. After the last wave of the table the
/// numbering starts again at 1.
/// </summary>
public class WaveManager : Behaviour
{
    /// <summary>Seconds of "WAVE COMPLETE" before the next countdown runs.</summary>
    public const float CompleteBannerTime = 3f;
    /// <summary>Seconds past the end of the countdown that "INCOMING WAVE" stays before the text fades.</summary>
    public const float IncomingBannerTime = 2.75f;

    public FPSPlayer FPSPlayerComponent;
    public readonly List<NPCSpawner> NpcSpawners = new();
    public MultiDimensionalInt[] waves = Array.Empty<MultiDimensionalInt>();
    /// <summary>Seconds of warm-up before each wave.</summary>
    public float warmupTime = 30f;
    /// <summary>Game time the last wave ended.</summary>
    public float startTime = -512f;
    /// <summary>Seconds left of the warm-up; negative once the wave runs.</summary>
    public float countDown;
    /// <summary>Characters of the current wave, and how many of them died.</summary>
    public int NpcsToSpawn, killedNpcs;
    /// <summary>The current wave, counted from 1 (0 before the first).</summary>
    public int waveNumber;
    public AudioClip waveStartFx, waveEndFx;
    public AudioSource asource;
    /// <summary>The current wave has begun; the end of the previous one has been announced; the table has just been played through.</summary>
    public bool fxPlayed, fxPlayed2, lastWave;
    /// <summary>Templates of the wave label group and the warm-up text group (each a canvas with one or two text layers).</summary>
    public SceneObject waveGuiObj, warmupGuiObj;
    public SceneObject waveGuiObjInstance, warmupGuiObjInstance;
    public WaveText WaveText;
    public WarmupText WarmupText;
    public WaveText[] WaveText2 = Array.Empty<WaveText>();
    public WarmupText[] WarmupText2 = Array.Empty<WarmupText>();
    public Color tempColor, tempColor2;
    public Engine.UI.UIText WarmupGUIText1, WarmupGUIText2;

    Routine waveRoutine, fadeRoutine;

    protected override void OnStart()
    {
        FPSPlayerComponent = PlayerLinks.Player();
        asource = SceneObject.AddComponent<AudioSource>(s => { s.spatialBlend = 0f; s.playOnAwake = false; s.volume = 1f; });
        foreach (var s in NpcSpawners)
        {
            if (s == null) continue;
            s.WaveManager ??= this;
            // Nothing spawns before the first wave begins.
            s.pauseSpawning = true;
        }

        if (waveGuiObj != null)
        {
            waveGuiObjInstance = Instantiate(waveGuiObj, System.Numerics.Vector3.Zero, Transform.Rotation);
            waveGuiObjInstance.SetActive(true);
            WaveText2 = waveGuiObjInstance.GetComponentsInChildren<WaveText>(true);
            WaveText = WaveText2.Length > 0 ? WaveText2[0] : null;
            foreach (var t in WaveText2) { t.waveGui = waveNumber; t.waveGui2 = NpcsToSpawn - killedNpcs; }
        }
        if (warmupGuiObj != null)
        {
            warmupGuiObjInstance = Instantiate(warmupGuiObj, System.Numerics.Vector3.Zero, Transform.Rotation);
            warmupGuiObjInstance.SetActive(true);
            WarmupText2 = warmupGuiObjInstance.GetComponentsInChildren<WarmupText>(true);
            WarmupText = WarmupText2.Length > 0 ? WarmupText2[0] : null;
            if (WarmupText2.Length > 0) tempColor = WarmupText2[0].textColor;
            if (WarmupText2.Length > 1) tempColor2 = WarmupText2[1].textColor;
            foreach (var t in WarmupText2) t.warmupGui = countDown;
            WarmupGUIText1 = WarmupText2.Length > 0 ? WarmupText2[0].guiTextComponent : null;
            WarmupGUIText2 = WarmupText2.Length > 1 ? WarmupText2[1].guiTextComponent : null;
        }
        BeginStartWave();
    }

    protected override void OnPhysicsStep()
    {
        if (WaveText2.Length == 0 || WaveText2[0] == null) return;
        int left = NpcsToSpawn - killedNpcs;
        if (WaveText2[0].waveGui2 != left)
            foreach (var t in WaveText2) t.waveGui2 = left;
    }

    /// <summary>Starts the warm-up of the next wave, ending any warm-up or fade still running so that two never
    /// run side by side.</summary>
    public void BeginStartWave()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (fadeRoutine != null) StopRoutine(fadeRoutine);
        if (waveRoutine != null) StopRoutine(waveRoutine);
        fadeRoutine = null;
        fxPlayed = false;
        waveRoutine = StartRoutine(StartWave());
    }

    /// <summary>The warm-up of one wave and its opening: see the class summary.</summary>
    public IEnumerator StartWave()
    {
        countDown = warmupTime;
        foreach (var t in WarmupText2) t.warmupGui = countDown;
        killedNpcs = 0;
        NpcsToSpawn = 0;

        if (waveNumber > waves.Length) waveNumber = 1;
        else if (waveNumber < waves.Length) waveNumber++;
        else { lastWave = true; waveNumber = 1; }
        foreach (var t in WaveText2) t.waveGui = waveNumber;

        tempColor = tempColor.WithAlpha(1f);
        tempColor2 = tempColor2.WithAlpha(1f);
        foreach (var t in WarmupText2) t.waveBegins = false;

        if (waveNumber > 1 || lastWave)
        {
            startTime = Time.NowF;
            foreach (var t in WarmupText2) t.waveComplete = true;
            if (waveEndFx != null && !fxPlayed2)
            {
                asource?.PlayOneShot(waveEndFx, 1f);
                PlayerLinks.BulletTime(1f);
                fxPlayed2 = true;
            }
            lastWave = false;
        }

        var wave = waveNumber - 1 < waves.Length ? waves[waveNumber - 1] : null;
        for (int i = 0; i < NpcSpawners.Count; i++)
        {
            var s = NpcSpawners[i];
            if (s == null) continue;
            s.NPCPrefab = wave?.Type(i);
            s.NpcsToSpawn = wave?.Count(i) ?? 0;
            s.maxActiveNpcs = wave?.Load(i) ?? 0;
            s.spawnDelay = wave?.Delay(i) ?? 0f;
            NpcsToSpawn += s.NpcsToSpawn;
            s.pauseSpawning = true;
            s.spawnedNpcAmt = 0;
            s.unlimitedSpawning = false;
        }

        while (true)
        {
            foreach (var t in WarmupText2) t.verticalOffsetAmt = t.verticalOffset;
            if (Time.NowF >= startTime + CompleteBannerTime)
            {
                foreach (var t in WarmupText2) t.waveComplete = false;
                countDown -= Time.DeltaTime;
                foreach (var t in WarmupText2) t.warmupGui = countDown;
            }
            ColourLabels();

            if (countDown <= 0f && !fxPlayed)
            {
                foreach (var s in NpcSpawners) if (s != null) s.pauseSpawning = false;
                foreach (var t in WarmupText2) t.waveBegins = true;
                fxPlayed = true;
                fxPlayed2 = false;
                if (waveStartFx != null) asource?.PlayOneShot(waveStartFx, 1f);
                // A wave without characters is over as soon as it begins.
                if (NpcsToSpawn <= 0)
                {
                    yield return null;
                    BeginStartWave();
                    yield break;
                }
            }
            if (countDown <= -IncomingBannerTime)
            {
                fadeRoutine = StartRoutine(FadeWarmupText());
                fxPlayed = false;
                waveRoutine = null;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Fades the warm-up text out, drifting it down the screen, until both layers are transparent.</summary>
    public IEnumerator FadeWarmupText()
    {
        while (tempColor.A > 0f || tempColor2.A > 0f)
        {
            float dt = Time.DeltaTime;
            tempColor = tempColor.WithAlpha(MathF.Max(0f, tempColor.A - dt));
            tempColor2 = tempColor2.WithAlpha(MathF.Max(0f, tempColor2.A - dt));
            foreach (var t in WarmupText2)
            {
                t.verticalOffsetAmt -= 0.05f * dt;
                t.PlaceLabel();
            }
            ColourLabels();
            yield return null;
        }
        fadeRoutine = null;
    }

    void ColourLabels()
    {
        if (WarmupGUIText1 != null) WarmupGUIText1.color = tempColor;
        if (WarmupGUIText2 != null) WarmupGUIText2.color = tempColor2;
    }
}
