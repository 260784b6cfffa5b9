using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>
/// The torch on the player's view: "Toggle Flashlight" switches a cone of light along the view on and off, with a
/// click. It lights the dusk and the dark; by day it is barely seen.
/// </summary>
public class Flashlight : Behaviour
{
    public InputControl InputComponent;
    /// <summary>The light, riding the main camera.</summary>
    public SpotLight beam;
    public AudioSource clickSource;
    public AudioClip clickSound;
    public bool on;

    protected override void OnStart()
    {
        InputComponent ??= GetComponent<InputControl>();
        if (beam != null) beam.Enabled = on;
    }

    protected override void OnUpdate()
    {
        if (Time.TimeScale <= 0f || InputComponent == null || !InputComponent.flashlightPress) return;
        Toggle();
    }

    public void Toggle()
    {
        on = !on;
        if (beam != null) beam.Enabled = on;
        if (clickSource != null && clickSound != null && Profile.PlayerPref.IsSoundOn) clickSource.PlayOneShot(clickSound, 0.6f);
    }
}
