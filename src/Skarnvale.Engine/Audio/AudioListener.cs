namespace Skarnvale.Engine.Audio;

/// <summary>The ears: sounds are placed relative to the live listener's object (normally on the main camera).</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0..1.</summary>
    public static float volume = 1f;
    /// <summary>Holds every source where it is; the audio clock keeps running.</summary>
    public static bool pause;

    protected internal override void OnEnabled() => AudioSystem.Current.SetListener(this, true);
    protected internal override void OnDisabled()
    {
        if (GameHost.HasCurrent) AudioSystem.Current.SetListener(this, false);
    }
}
