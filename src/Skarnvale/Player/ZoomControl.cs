using Skarnvale.Engine;
using Skarnvale.Profile;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>Tuning of the zoom button.</summary>
public sealed record ZoomSettings
{
    /// <summary>In "both" mode, a press shorter than this toggles the scope; a longer one zooms only while held (s).</summary>
    public float tapToggleTime = 0.4f;
}

/// <summary>
/// The zoom button's state machine: in hold mode the scope is up while the button is held, in toggle mode each press
/// toggles it, in "both" mode a tap toggles and a long hold zooms while held. Zooming needs a weapon that can zoom,
/// no block in progress, no reload, and the body neither crawling nor hiding the weapon. With the sniper rifle a
/// toggle also switches the mission HUD's scope overlay.
/// </summary>
public sealed class ZoomControl
{
    readonly FPSPlayer hub;
    public ZoomSettings Settings = new();

    public bool zoomed;
    public float zoomStart = -2f, zoomEnd;
    public bool zoomStartState, zoomEndState;
    /// <summary>Press length under which a press toggles, from the sights' zoom mode each frame.</summary>
    public float zoomDelay = 0.4f;
    /// <summary>Set while not zoomed.</summary>
    public bool zoomBtnState = true;
    /// <summary>Game time zooming last ended.</summary>
    public float zoomStopTime;
    public bool dzAiming;

    public ZoomControl(FPSPlayer hub) => this.hub = hub;

    IMissionManager Ob_GPmanaer => hub.Ob_GPmanaer;
    Ironsights IronsightsComponent => hub.IronsightsComponent;
    FPSRigidBodyWalker FPSWalkerComponent => hub.FPSWalkerComponent;
    bool blockState { get => hub.Vitals.blockState; set => hub.Vitals.blockState = value; }

    internal void Step(InputControl input, float now)
    {
        if (IronsightsComponent != null)
            zoomDelay = IronsightsComponent.zoomMode switch { ZoomMode.Hold => 0f, ZoomMode.Toggle => 999f, _ => Settings.tapToggleTime };

        ZoomStep(input);

        if (FPSWalkerComponent != null && FPSWalkerComponent.proneMove)
        {
            zoomed = false;
            zoomStartState = false;
            zoomEndState = true;
        }
        // However the zoom ended (a held button released, going prone), the sniper scope comes down with it;
        // otherwise the overlay would stay up over an unzoomed view.
        if (!zoomed && PlayerPref.IsZoom && PlayerPref.CurrentWeaponName == "Sniper" && Ob_GPmanaer != null)
            Ob_GPmanaer.Zoom_out();
        if (!zoomed && !zoomBtnState) { zoomStopTime = now; zoomBtnState = true; }
        else if (zoomed) zoomBtnState = false;
    }

    void ZoomStep(InputControl input)
    {
        var w = hub.CurrentWeapon;
        float now = Time.NowF;
        bool hold = input != null && input.zoomHold;
        bool wanted = hold && w != null && w.canZoom && !blockState
            && (IronsightsComponent == null || !IronsightsComponent.reloading)
            && (FPSWalkerComponent == null || (!FPSWalkerComponent.proneMove && !FPSWalkerComponent.hideWeapon));
        if (wanted && !zoomStartState)
        {
            zoomStart = now;
            zoomStartState = true;
            zoomEndState = false;
            if (zoomEnd - now < zoomDelay * Time.TimeScale) SetZoomByToggle(!zoomed);
        }
        else if (!wanted)
        {
            if (!hold) blockState = false;
            if (!zoomEndState)
            {
                zoomEnd = now;
                zoomEndState = true;
                zoomStartState = false;
                if (now - zoomStart > zoomDelay * Time.TimeScale) zoomed = false;
            }
        }
    }

    void SetZoomByToggle(bool on)
    {
        zoomed = on;
        if (PlayerPref.CurrentWeaponName != "Sniper" || Ob_GPmanaer == null) return;
        if (on) { Ob_GPmanaer.Zoom_in1(); Ob_GPmanaer.CrossHairHide(); }
        else Ob_GPmanaer.Zoom_out();
        Ob_GPmanaer.CrossHairHide();
    }

    /// <summary>Takes the scope down without the toggle (reloads, weapon switches, a hit on a block).</summary>
    public void Unzoom() => zoomed = false;
}
