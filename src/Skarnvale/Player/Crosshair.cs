using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>Look of the crosshair, the hit marker and the pickup reticles, and which read-outs show.</summary>
public sealed record CrosshairSettings
{
    public bool crosshairEnabled = true;
    /// <summary>Show the swap reticle over a weapon that would replace one (all slots full).</summary>
    public bool useSwapReticle = true;
    public Texture aimingReticle, hitmarkerReticle, pickupReticle, swapReticle, noPickupReticle;
    /// <summary>Base colours; the pickup reticle shows at half opacity, the aiming one at the opacity of the moment.</summary>
    public Color pickupReticleColor = Color.White, reticleColor = Color.White, hitmarkerColor = Color.White;
    /// <summary>Crosshair width and height as a fraction of the screen width.</summary>
    public float crosshairSize = 0.035f;
    public bool raycastCrosshair;
    public bool showHealth = true, showAmmo = true, showHelpText = true;
}

/// <summary>
/// The crosshair and hit marker: which reticle shows (aiming or pickup) and in what colour, when the crosshair hides
/// (reloading, zoomed with a weapon without a zoomed crosshair) and shows again, its size, and the 0.3 s hit marker
/// with its click. The mission HUD draws the crosshair; this decides when.
/// </summary>
public sealed class Crosshair
{
    readonly FPSPlayer hub;
    public CrosshairSettings Settings = new();

    public bool crosshairVisibleState = true;
    /// <summary>The pickup reticle is showing.</summary>
    public bool crosshairTextureState;
    /// <summary>The pickup reticle in use.</summary>
    public Texture pickupTex;
    public Color pickupReticleColor = Color.White, reticleColor = Color.White;
    public Rect crossRect;
    /// <summary>Screen width the crosshair was sized for.</summary>
    public int oldWidth;
    public Vector2 crosshairPos = new(0.5f, 0.5f);
    public float hitTime = -10f;
    public bool hitMarkerState;

    /// <summary>The reticle drawn now and its colour.</summary>
    public Texture CrosshairTexture { get; private set; }
    public Color CrosshairColor { get; private set; }
    public bool HitMarkerVisible { get; private set; }

    public Crosshair(FPSPlayer hub) => this.hub = hub;

    IMissionManager Ob_GPmanaer => hub.Ob_GPmanaer;
    bool crosshairEnabled => Settings.crosshairEnabled;
    bool zoomed => hub.zoomed;
    bool dzAiming => hub.Zoom.dzAiming;
    float zoomStopTime => hub.Zoom.zoomStopTime;
    IWeaponPivot WeaponPivotComponent => hub.WeaponPivotComponent;
    CameraControl CameraControlComponent => hub.CameraControlComponent;
    Ironsights IronsightsComponent => hub.IronsightsComponent;

    internal void Start()
    {
        pickupReticleColor = Settings.pickupReticleColor.WithAlpha(0.5f);
        reticleColor = Settings.reticleColor.WithAlpha(0f);
        CrosshairTexture = Settings.aimingReticle;
        if (!crosshairEnabled) { CrosshairColor = reticleColor; Ob_GPmanaer?.CrossHairHide(); }
        else Ob_GPmanaer?.CrossHairShow();
    }

    internal void Step()
    {
        if (oldWidth != Screen.Width || MathF.Abs(crossRect.Width - Settings.crosshairSize * Screen.Width) > 0.01f)
        {
            float size = Settings.crosshairSize * Screen.Width;
            crossRect = new Rect(Screen.Width * 0.5f - size * 0.5f, Screen.Height * 0.5f - size * 0.5f, size, size);
            oldWidth = Screen.Width;
        }
        UpdateHitmarker();
        CrosshairStep();
    }

    public void UpdateHitTime()
    {
        hitTime = Time.NowF;
        hitMarkerState = false;
    }

    public void UpdateReticle(bool reticleType)
    {
        if (reticleType)
        {
            CrosshairTexture = Settings.aimingReticle;
            CrosshairColor = reticleColor;
            crosshairTextureState = false;
        }
        else
        {
            CrosshairTexture = pickupTex;
            CrosshairColor = pickupReticleColor;
            crosshairTextureState = true;
        }
    }

    void UpdateHitmarker()
    {
        var w = hub.CurrentWeapon;
        if (Time.NowF < hitTime + 0.3f)
        {
            if (!hitMarkerState && (w == null || (w.meleeSwingDelay == 0f && !w.meleeActive)))
            {
                HitMarkerVisible = true;
                hub.PlaySound(hub.hitmarkfx, hub.hitMarker);
                hitMarkerState = true;
            }
        }
        else
        {
            HitMarkerVisible = false;
            hitMarkerState = false;
        }
    }

    void CrosshairStep()
    {
        var w = hub.CurrentWeapon;
        bool thirdPerson = CameraControlComponent != null && CameraControlComponent.thirdPersonActive;
        bool reloading = IronsightsComponent != null && IronsightsComponent.reloading;
        bool hideForZoom = zoomed && w != null && !w.showZoomedCrosshair && (!dzAiming || w.zoomIsBlock);
        if ((reloading || hideForZoom) && !thirdPerson)
        {
            if (crosshairVisibleState && (w == null || w.meleeSwingDelay == 0f || w.zoomIsBlock) && (w == null || !w.unarmed))
                crosshairVisibleState = false;
        }
        else if (Time.NowF > zoomStopTime + 0.2f)
        {
            bool partialReload = w != null && w.bulletsToReload != w.bulletsPerClip && Time.NowF < w.reloadLastStartTime + w.reloadLastTime;
            crosshairVisibleState = !partialReload;
        }

        if (!crosshairEnabled)
        {
            Ob_GPmanaer?.CrossHairHide();
            CrosshairColor = CrosshairColor.WithAlpha(0f);
            return;
        }
        float alpha;
        bool dzZooming = WeaponPivotComponent != null && WeaponPivotComponent.deadzoneZooming;
        bool dzLooking = WeaponPivotComponent != null && WeaponPivotComponent.deadzoneLooking;
        bool swayLeading = WeaponPivotComponent != null && WeaponPivotComponent.swayLeadingMode;
        if (w != null && !w.showAimingCrosshair) alpha = 0f;
        else if (WeaponPivotComponent != null && !dzZooming && dzLooking) alpha = 0.5f;
        else if (WeaponPivotComponent != null && !dzZooming) alpha = 0.25f;
        else if (thirdPerson) alpha = 0.25f;
        else if (zoomed) alpha = 0.5f;
        else if (swayLeading) alpha = 0.25f;
        else alpha = 0f;
        if (!crosshairTextureState) CrosshairColor = reticleColor.WithAlpha(alpha);
        if (crosshairVisibleState) Ob_GPmanaer?.CrossHairShow();
        else Ob_GPmanaer?.CrossHairHide();
    }
}
