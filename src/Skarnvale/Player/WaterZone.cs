/*
 * Treats the trigger volume as water in two independent ways: for the player's body and for the
 * camera. Trigger callbacks feed PlayerInWater, which measures the player against the surface,
 * reports the depth to the walker and emits ripples or a trail; other rigidbodies only make a
 * splash as they enter. OnUpdate separately tests a point near the camera and calls SetUnderwater
 * when the answer changes. SetUnderwater keeps one saved copy of the fog, light and sky, so going
 * under and surfacing must alternate, which the effectsState comparison ensures.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Content;
using Skarnvale.Pooling;
using Skarnvale.Profile;

namespace Skarnvale.Player;

/// <summary>
/// A body of water (a trigger volume): switches the walker into wading, swimming and holding breath by how deep
/// the player is, makes ripples and splashes, and turns the underwater look on while the camera is under.
/// </summary>
public class WaterZone : Behaviour
{
    public FPSRigidBodyWalker FPSWalkerComponent;
    public Footsteps FootstepsComponent;
    public PlayerWeapons PlayerWeaponsComponent;
    public WeaponEffects WeaponEffectsComponent;
    public SceneObject playerObj, weaponObj;
    public bool swimTimeState;

    public ParticleEmitter rippleEffect;
    public float rippleEmitTime, rippleEmitDelay = 0.6f;
    public ParticleEmitter splashTrail;
    public Vector3 trailPos;
    public float splashTrailTime;
    public ParticleEmitter waterSplash;
    public Vector3 splashPos;
    /// <summary>
    /// One clock for the whole zone: bodies that fall in together share the 0.1 second limit in
    /// Splash.
    /// </summary>
    public float lastSplashTime;
    public ParticleEmitter bubblesEffect;

    public AudioSource underwaterSound;
    public AudioSource[] aboveWaterAudioSources = Array.Empty<AudioSource>();
    /// <summary>Played as the head goes under and as it comes back up.</summary>
    public AudioClip splashInSound, splashOutSound;
    public Color underwaterFogColor = new(0.1f, 0.25f, 0.3f);
    /// <summary>How far one sees under water (the fog is full there).</summary>
    public float underwaterFogEnd = 14f;
    public Color underwaterLightColor = new(0.55f, 0.8f, 0.85f);
    public Texture[] frames = Array.Empty<Texture>();
    public float fps = 30f;
    public int index;
    public bool effectsState;

    public Transform myTransform, mainCamTransform;
    Collider zone;
    bool playerInside;

    /// <summary>Whether the underwater look is on (the camera is under the surface).</summary>
    public bool Underwater => effectsState;

    protected override void OnStart()
    {
        myTransform = Transform;
        zone = GetComponent<Collider>();
        // The muffled rush heard with the head under; a zone placed without its own sound gets the bank's.
        underwaterSound ??= SceneObject.AddComponent<AudioSource>(a =>
        {
            a.clip = SoundBank.Clip(SoundBank.Names.Underwater);
            a.loop = true;
            a.spatialBlend = 0f;
            a.volume = 0.8f;
        });
        splashInSound ??= SoundBank.Clip(SoundBank.Names.SplashIn);
        splashOutSound ??= SoundBank.Clip(SoundBank.Names.SplashOut);
        // Links set beforehand win, because each lookup below uses ??=. The camera rig is asked
        // first, and the player is searched by tag only when the rig gives none.
        var rig = Camera.main?.GetComponent<CameraControl>();
        mainCamTransform = Camera.main?.Transform;
        playerObj ??= rig?.playerObj ?? SceneObject.FindWithTag("Player");
        if (playerObj != null)
        {
            FPSWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
            FootstepsComponent ??= playerObj.GetComponent<Footsteps>();
        }
        weaponObj ??= rig?.weaponObj;
        if (weaponObj != null)
        {
            PlayerWeaponsComponent ??= weaponObj.GetComponent<PlayerWeapons>();
            WeaponEffectsComponent ??= weaponObj.GetComponent<WeaponEffects>();
        }
    }

    /// <summary>
    /// The surface is the flat top of the collider's bounding box; without a collider the object's
    /// own height stands in.
    /// </summary>
    float SurfaceY => zone != null ? zone.bounds.Max.Y : myTransform.Position.Y;

    protected override void OnTriggerEnter(Collider other) => PlayerInWater(other, entering: true);

    protected override void OnTriggerStay(Collider other) => PlayerInWater(other, entering: false);

    void PlayerInWater(Collider other, bool entering)
    {
        var w = FPSWalkerComponent;
        // The tag alone is not enough: the collider must sit on the walker's own object. A
        // differently tagged body with a rigidbody splashes, but only on entry, as stay calls
        // would repeat it.
        if (!other.SceneObject.CompareTag("Player") || w == null || other.SceneObject != w.SceneObject)
        {
            if (entering && other.attachedRigidbody != null && !other.SceneObject.CompareTag("Player")) Splash(other.Transform.Position);
            return;
        }
        if (!playerObj.ActiveInHierarchy) { LeaveWater(); return; }
        playerInside = true;
        float now = Time.NowF;
        float top = SurfaceY;
        float colliderTop = other.bounds.Max.Y;
        bool headUnder = w.eyePos.Y <= top;
        // Sent on entry and on each stay call, so the walker follows the depth as it changes. With
        // the surface at 10, the first flag holds while the collider's top is at 10.95 or lower,
        // the second at 10.9 or lower, and the third once the eyes are at 10 or lower.
        w.EnterWater(colliderTop <= top + 0.95f, colliderTop <= top + 0.9f, headUnder);
        if (!headUnder)
        {
            // Raised by 0.01 so the particles do not lie in the same plane as the water.
            var surface = new Vector3(playerObj.Transform.Position.X, top + 0.01f, playerObj.Transform.Position.Z);
            if (!w.moving)
            {
                // Standing still gives one ripple per 0.6 seconds by default; moving gives two
                // trail particles at most once per 0.075 seconds. Each has its own timer, so
                // switching between them does not reset the other.
                if (now > rippleEmitTime + rippleEmitDelay)
                {
                    Emit(rippleEffect, surface, 1);
                    rippleEmitTime = now;
                }
            }
            else if (now > splashTrailTime + 0.075f)
            {
                trailPos = surface;
                Emit(splashTrail, trailPos, 2);
                splashTrailTime = now;
            }
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag("Player") && FPSWalkerComponent != null && other.SceneObject == FPSWalkerComponent.SceneObject) LeaveWater();
    }

    void LeaveWater()
    {
        var w = FPSWalkerComponent;
        playerInside = false;
        if (w != null) w.ExitWater();
    }

    void Splash(Vector3 at)
    {
        if (Time.NowF < lastSplashTime + 0.1f) return;
        splashPos = new Vector3(at.X, SurfaceY + 0.01f, at.Z);
        Emit(waterSplash, splashPos, 8);
        lastSplashTime = Time.NowF;
    }

    static void Emit(ParticleEmitter fx, Vector3 at, int count)
    {
        if (fx == null) return;
        fx.Transform.Position = at;
        fx.Emit(count);
    }

    protected override void OnUpdate()
    {
        // Covers a player switched off while inside, without depending on a further trigger
        // callback to end the swim.
        if (playerInside && playerObj != null && !playerObj.ActiveInHierarchy) LeaveWater();
        if (mainCamTransform == null || zone == null) return;
        // The probe lies 0.2 below the camera along the camera's own up axis. With a level view
        // and the surface at 10, the look turns on once the camera sinks to 10.2, before the lens
        // itself reaches the water.
        var probe = mainCamTransform.Position - mainCamTransform.Up * 0.2f;
        bool under = zone.bounds.Contains(probe);
        if (under != effectsState) SetUnderwater(under);
        // Frame number from running time, wrapped by the frame count: at 30 fps and 64 frames,
        // second 3 gives 90 % 64 = 26. The length test also prevents a division by zero.
        if (effectsState && frames.Length > 0) index = (int)(Time.NowF * fps) % frames.Length;
    }

    // What the view looked like above water, to put back on surfacing.
    FogSettings savedFog;
    Color savedLight, savedSky;

    void SetUnderwater(bool on)
    {
        effectsState = on;
        if (on)
        {
            var f = RenderSettings.fog;
            // The values are copied one by one because f is the live settings object changed just
            // below; keeping only a reference would save the underwater values instead.
            savedFog = new FogSettings { enabled = f.enabled, color = f.color, start = f.start, end = f.end };
            savedLight = RenderSettings.light.color;
            savedSky = RenderSettings.skyColor;
            f.enabled = true;
            f.color = underwaterFogColor;
            f.start = 0f;
            f.end = underwaterFogEnd;
            RenderSettings.light.color = underwaterLightColor;
            RenderSettings.skyColor = underwaterFogColor;
        }
        else if (savedFog != null)
        {
            var f = RenderSettings.fog;
            f.enabled = savedFog.enabled;
            f.color = savedFog.color;
            f.start = savedFog.start;
            f.end = savedFog.end;
            RenderSettings.light.color = savedLight;
            RenderSettings.skyColor = savedSky;
            // Null means nothing is saved, so a later surfacing without a matching dive leaves the
            // scene's look alone.
            savedFog = null;
        }
        if (PlayerPref.IsSoundOn && mainCamTransform != null)
            PlayAudioAtPos.PlayClipAt(on ? splashInSound : splashOutSound, mainCamTransform.Position, 0.9f, 0f);
        if (underwaterSound != null)
        {
            if (on && PlayerPref.IsSoundOn) underwaterSound.Play();
            else underwaterSound.Stop();
        }
        // Surfacing sets volume 1 rather than a remembered value, so this list suits sources that
        // play at full volume.
        foreach (var s in aboveWaterAudioSources)
            if (s != null) s.volume = on ? 0.2f : 1f;
        if (bubblesEffect != null && on) bubblesEffect.Emit(6);
    }
}
